/*
 * Rasterises a fixed table of limb lists into square textures on the CPU. The first read of the
 * shared list runs the drawing for the whole table, and later reads return the same array. Each
 * picture is a signed distance field: for every pixel the drawing routine asks the distance helper
 * how far each limb's centre line is, subtracts the limb's radius and lets the smallest result
 * decide colour, outline and transparency.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>
/// Pictures of soldiers in fighting poses for the loading screens, drawn from a few rounded limbs
/// each (a stick figure with weight), in the two team colours, with a dark outline.
/// </summary>
public static class PosePictures
{
    private const int SIZE = 256;

    /// <summary>Segment (from, to, radius) lists in a 0..1 box, y up.</summary>
    private static readonly (string Name, (Vector2 A, Vector2 B, float R, int Part)[] Limbs)[] Poses =
    {
        ("Swing", new[]
        {
            (P(0.50f, 0.52f), P(0.52f, 0.72f), 0.075f, 0), (P(0.53f, 0.82f), P(0.53f, 0.82f), 0.07f, 1),
            (P(0.50f, 0.52f), P(0.38f, 0.28f), 0.045f, 0), (P(0.38f, 0.28f), P(0.36f, 0.08f), 0.04f, 0),
            (P(0.50f, 0.52f), P(0.62f, 0.30f), 0.045f, 0), (P(0.62f, 0.30f), P(0.70f, 0.10f), 0.04f, 0),
            (P(0.52f, 0.70f), P(0.66f, 0.78f), 0.032f, 0), (P(0.66f, 0.78f), P(0.78f, 0.88f), 0.03f, 0),
            (P(0.78f, 0.88f), P(0.60f, 0.98f), 0.018f, 2), (P(0.52f, 0.70f), P(0.40f, 0.60f), 0.03f, 0),
        }),
        ("Charge", new[]
        {
            (P(0.46f, 0.50f), P(0.56f, 0.68f), 0.075f, 0), (P(0.60f, 0.78f), P(0.60f, 0.78f), 0.07f, 1),
            (P(0.46f, 0.50f), P(0.30f, 0.34f), 0.045f, 0), (P(0.30f, 0.34f), P(0.22f, 0.10f), 0.04f, 0),
            (P(0.46f, 0.50f), P(0.60f, 0.32f), 0.045f, 0), (P(0.60f, 0.32f), P(0.74f, 0.14f), 0.04f, 0),
            (P(0.55f, 0.66f), P(0.70f, 0.62f), 0.032f, 0), (P(0.55f, 0.66f), P(0.66f, 0.56f), 0.03f, 0),
            (P(0.18f, 0.50f), P(0.96f, 0.70f), 0.016f, 2), (P(0.94f, 0.695f), P(0.99f, 0.71f), 0.03f, 2),
        }),
        ("Flex", new[]
        {
            (P(0.50f, 0.46f), P(0.50f, 0.68f), 0.085f, 0), (P(0.50f, 0.80f), P(0.50f, 0.80f), 0.07f, 1),
            (P(0.50f, 0.46f), P(0.40f, 0.26f), 0.05f, 0), (P(0.40f, 0.26f), P(0.38f, 0.06f), 0.045f, 0),
            (P(0.50f, 0.46f), P(0.60f, 0.26f), 0.05f, 0), (P(0.60f, 0.26f), P(0.62f, 0.06f), 0.045f, 0),
            (P(0.50f, 0.68f), P(0.30f, 0.66f), 0.04f, 0), (P(0.30f, 0.66f), P(0.28f, 0.86f), 0.038f, 0),
            (P(0.50f, 0.68f), P(0.70f, 0.66f), 0.04f, 0), (P(0.70f, 0.66f), P(0.72f, 0.86f), 0.038f, 0),
        }),
        ("Tumble", new[]
        {
            (P(0.40f, 0.40f), P(0.62f, 0.50f), 0.075f, 0), (P(0.74f, 0.52f), P(0.74f, 0.52f), 0.07f, 1),
            (P(0.40f, 0.40f), P(0.24f, 0.62f), 0.045f, 0), (P(0.24f, 0.62f), P(0.12f, 0.80f), 0.04f, 0),
            (P(0.40f, 0.40f), P(0.26f, 0.24f), 0.045f, 0), (P(0.26f, 0.24f), P(0.12f, 0.30f), 0.04f, 0),
            (P(0.60f, 0.50f), P(0.70f, 0.72f), 0.032f, 0), (P(0.70f, 0.72f), P(0.84f, 0.84f), 0.03f, 0),
            (P(0.60f, 0.48f), P(0.58f, 0.26f), 0.032f, 0), (P(0.58f, 0.26f), P(0.70f, 0.14f), 0.03f, 0),
        }),
        ("Cheer", new[]
        {
            (P(0.50f, 0.48f), P(0.50f, 0.68f), 0.075f, 0), (P(0.50f, 0.79f), P(0.50f, 0.79f), 0.07f, 1),
            (P(0.50f, 0.48f), P(0.42f, 0.26f), 0.045f, 0), (P(0.42f, 0.26f), P(0.44f, 0.06f), 0.04f, 0),
            (P(0.50f, 0.48f), P(0.60f, 0.28f), 0.045f, 0), (P(0.60f, 0.28f), P(0.56f, 0.06f), 0.04f, 0),
            (P(0.50f, 0.68f), P(0.36f, 0.80f), 0.032f, 0), (P(0.36f, 0.80f), P(0.30f, 0.96f), 0.03f, 0),
            (P(0.50f, 0.68f), P(0.64f, 0.80f), 0.032f, 0), (P(0.64f, 0.80f), P(0.72f, 0.96f), 0.03f, 0),
        }),
    };

    /// <summary>
    /// Blue sits at index 2i and red at 2i + 1, so pose 3 (Tumble) fills slots 6 and 7, and the
    /// array is twice as long as the pose table. Lazy runs this on the thread that first asks for
    /// it.
    /// </summary>
    private static readonly Lazy<Texture[]> Drawn = new(() =>
    {
        var all = new Texture[Poses.Length * 2];
        for (int i = 0; i < Poses.Length; i++)
        {
            all[2 * i] = Draw(Poses[i].Limbs, new Color(0.25f, 0.48f, 0.92f), Poses[i].Name + " blue");
            all[2 * i + 1] = Draw(Poses[i].Limbs, new Color(0.88f, 0.26f, 0.22f), Poses[i].Name + " red");
        }
        return all;
    });

    /// <summary>Every picture (each pose in blue and in red), made once and shared.</summary>
    public static IReadOnlyList<Texture> All => Drawn.Value;

    private static Vector2 P(float x, float y) => new(x, y);

    private static Texture Draw((Vector2 A, Vector2 B, float R, int Part)[] limbs, Color team, string name)
    {
        var skin = new Color(0.96f, 0.80f, 0.62f);
        var steel = new Color(0.82f, 0.84f, 0.88f);
        var outline = new Color(0.08f, 0.08f, 0.10f);
        var px = new Color[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                // Samples the pixel's centre and flips y, because row 0 is the top of the picture
                // while the poses count y upward: row 0 gives y = 0.998, row 255 gives 0.002.
                var p = new Vector2((x + 0.5f) / SIZE, 1 - (y + 0.5f) / SIZE);
                var c = Color.Clear;
                float best = float.MaxValue;
                foreach (var (a, b, r, part) in limbs)
                {
                    // Negative inside the limb, zero on its edge. Taking the minimum over the
                    // limbs merges them into one shape, so no outline appears where two overlap.
                    // On a tie the limb listed first keeps its colour.
                    float d = Distance(p, a, b) - r;
                    if (d < best) { best = d; c = part switch { 1 => skin, 2 => steel, _ => team }; }
                }
                // The outline is a share of the picture and grows with SIZE (about 3 pixels at
                // 256), while the soft rim stays 1.5 pixels wide at any size. Pixels beyond both
                // keep the array's default value.
                const float line = 0.012f, soft = 1.5f / SIZE;
                if (best > line + soft) continue;
                var fill = best < 0 ? c : outline;
                // Opaque up to 0.012 outside the shape, then fading to nothing over the next
                // 0.0059. A pixel at 0.015 gets (0.0179 - 0.015) / 0.0059, about 0.49.
                float alpha = Maths.Clamp01((line + soft - best) / soft);
                // Light from the upper left on the fill, so the figure reads as rounded.
                if (best < -0.01f) fill = fill * (1.05f + 0.15f * (0.5f - p.X) + 0.1f * (p.Y - 0.5f));
                // The light factor runs from about 0.93 at the lower right to 1.17 at the upper
                // left, which can lift a bright channel above 1 (skin red 0.96 × 1.17 = 1.12), so
                // each channel is clamped. Alpha comes from the edge fade alone.
                px[y * SIZE + x] = new Color(Maths.Clamp01(fill.R), Maths.Clamp01(fill.G), Maths.Clamp01(fill.B), alpha);
            }
        var t = Texture.FromPixels(SIZE, SIZE, px);
        t.Name = "pose " + name;
        return t;
    }

    /// <summary>
    /// Distance from a point to a segment: the point is projected onto the line and the projection
    /// is held between the two ends, which gives the limbs their round caps.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Heads are segments whose ends coincide. Without the length test they would divide zero
        // by zero; with t = 0 they become plain circles around a.
        float t = len2 < 1e-8f ? 0 : Maths.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return Vector2.Distance(p, a + ab * t);
    }
}
