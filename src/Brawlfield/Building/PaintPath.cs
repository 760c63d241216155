using System.Numerics;

namespace Brawlfield.Building;

/// <summary>
/// The painting rule of a drag: between two frames the brush travels a segment of ground, and every
/// point along it where the brush's footprint first overlaps no placed footprint gets a soldier. A fast drag therefore paints the same row as a slow one. Footprints are
/// axis-aligned rectangles on the ground (x, z): centre and full size.
/// </summary>
public static class PaintPath
{
    /// <summary>How far past a refused point (steep ground, the closed half), as a share of the footprint's smaller side, the walk tries again.</summary>
    public const float STEP_SHARE = 0.25f;

    /// <summary>
    /// Walks the segment from <paramref name="from"/> to <paramref name="to"/> and offers every first
    /// free point to <paramref name="place"/>: from a covered point the walk jumps to where the covering
    /// footprint ends along the segment, so the result is that of an infinitely slow drag. A point
    /// <paramref name="place"/> accepts joins <paramref name="taken"/>; one it turns down (steep ground,
    /// the other half) is passed by <see cref="StepFor"/>. <paramref name="place"/> returning null ends
    /// the walk (money ran out). Returns the points placed.
    /// </summary>
    public static List<Vector2> Walk(Vector2 from, Vector2 to, Vector2 size, List<(Vector2 Centre, Vector2 Size)> taken, Func<Vector2, bool?> place)
    {
        var placed = new List<Vector2>();
        float length = Vector2.Distance(from, to);
        if (!float.IsFinite(length)) { from = to; length = 0; }
        var dir = length > 0 ? (to - from) / length : Vector2.Zero;
        float step = StepFor(size), t = 0;
        for (int guard = 0; guard < 100_000 && t <= length; guard++)
        {
            var p = length > 0 ? from + dir * t : to;
            float exit = CoveredFor(p, dir, size, taken);
            if (exit >= 0)
            {
                if (length == 0 || !float.IsFinite(exit)) break;
                t += exit + 1e-4f;
                continue;
            }
            var answer = place(p);
            if (answer == null) break;
            if (answer == true) { placed.Add(p); taken.Add((p, size)); }
            else t += step;
            if (length == 0 && answer == false) break;
        }
        return placed;
    }

    /// <summary>How far along <paramref name="dir"/> a point covered by a footprint of <paramref name="taken"/> must go to leave it; −1 when free.</summary>
    private static float CoveredFor(Vector2 p, Vector2 dir, Vector2 size, List<(Vector2 Centre, Vector2 Size)> taken)
    {
        for (int i = 0; i < taken.Count; i++)
        {
            var (c, s) = taken[i];
            if (!Overlaps(p, size, c, s)) continue;
            float hx = (size.X + s.X) * 0.5f, hz = (size.Y + s.Y) * 0.5f;
            float ex = dir.X > 0 ? (c.X + hx - p.X) / dir.X : dir.X < 0 ? (c.X - hx - p.X) / dir.X : float.PositiveInfinity;
            float ez = dir.Y > 0 ? (c.Y + hz - p.Y) / dir.Y : dir.Y < 0 ? (c.Y - hz - p.Y) / dir.Y : float.PositiveInfinity;
            return MathF.Max(0, MathF.Min(ex, ez));
        }
        return -1;
    }

    /// <summary>True when rectangles of full sizes <paramref name="sizeA"/> and <paramref name="sizeB"/> centred at the two points overlap (touching is free).</summary>
    public static bool Overlaps(Vector2 a, Vector2 sizeA, Vector2 b, Vector2 sizeB) =>
        MathF.Abs(a.X - b.X) * 2f < sizeA.X + sizeB.X && MathF.Abs(a.Y - b.Y) * 2f < sizeA.Y + sizeB.Y;

    /// <summary>True when a footprint of <paramref name="size"/> at <paramref name="spot"/> overlaps none of <paramref name="taken"/>.</summary>
    public static bool Free(Vector2 spot, Vector2 size, IReadOnlyList<(Vector2 Centre, Vector2 Size)> taken)
    {
        for (int i = 0; i < taken.Count; i++)
            if (Overlaps(spot, size, taken[i].Centre, taken[i].Size)) return false;
        return true;
    }

    /// <summary>The points a segment paints on free ground (every free point accepted).</summary>
    public static List<Vector2> Paint(Vector2 from, Vector2 to, Vector2 size, List<(Vector2 Centre, Vector2 Size)> taken) =>
        Walk(from, to, size, taken, _ => true);

    /// <summary>The distance between tried points for a footprint of <paramref name="size"/>.</summary>
    public static float StepFor(Vector2 size) => MathF.Max(0.05f, MathF.Min(size.X, size.Y) * STEP_SHARE);
}
