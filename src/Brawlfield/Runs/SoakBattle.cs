using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Runs;

/// <summary>
/// Random battles for soak runs: a layout drawn from a seed (random kinds, 2 to 200 soldiers, each
/// team somewhere on its own half of the field, random facings, some dropped from a height), played
/// headless to its end, with the checks that find faults: steps that threw, errors that stopped the
/// battle, bodies with non-finite or far-away poses.
/// </summary>
public static class SoakBattle
{
    public const int MIN_SOLDIERS = 2, MAX_SOLDIERS = 200;
    /// <summary>Game seconds after which an undecided battle counts as a timeout.</summary>
    public const double DEFAULT_MAX_SECONDS = 600;

    // Room a soldier of scale 1 keeps around itself when placed (metres), and the share of soldiers
    // placed above or below the ground line instead of on it.
    private const float SPACING = 0.6f;
    private const float OFF_GROUND_SHARE = 0.25f;

    /// <summary>The seed of battle <paramref name="battle"/> of a soak started at <paramref name="firstSeed"/>:
    /// battle 0 plays the first seed, so a soak of one battle at a reported seed replays that battle.</summary>
    public static int SeedOf(int firstSeed, int battle) => unchecked(firstSeed + battle);

    /// <summary>The catalogue's kinds that have a soldier template in <paramref name="templates"/>, in catalogue order.</summary>
    public static List<UnitStats> Kinds(TemplateLibrary templates)
    {
        var kinds = new List<UnitStats>();
        foreach (var s in UnitCatalog.All) if (templates.Contains(s.Path)) kinds.Add(s);
        if (kinds.Count == 0) throw new InvalidOperationException("No soldier kind of the catalogue has a template.");
        return kinds;
    }

    /// <summary>The random battle of a seed: the same seed always gives the same layout.</summary>
    public static UnitLayout RandomLayout(int seed, IReadOnlyList<UnitStats> kinds)
    {
        var rng = new RandomSource(seed);
        int soldiers = rng.Range(MIN_SOLDIERS, MAX_SOLDIERS + 1);
        int team1 = rng.Range(1, soldiers);

        // A few kinds or many: the first `count` of a shuffled copy.
        var pool = new List<UnitStats>(kinds);
        for (int i = pool.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        int kindCount = rng.Range(1, pool.Count + 1);

        var layout = new UnitLayout();
        var placed = new List<(Vector2 At, float Radius)>(soldiers);
        for (int team = 1; team <= 2; team++)
        {
            int count = team == 1 ? team1 : soldiers - team1;
            var area = TeamArea(rng, team, count);
            for (int i = 0; i < count; i++)
            {
                var kind = pool[rng.Range(0, kindCount)];
                float radius = Footprint(kind);
                var at = FreeSpot(rng, ref area, radius, placed, team);
                placed.Add((at, radius));
                float y = rng.Value < OFF_GROUND_SHARE ? rng.Range(Battlefield.PLAYABLE_MIN_HEIGHT, Battlefield.PLAYABLE_MAX_HEIGHT) : 0f;
                var rotation = Maths.Euler(0, rng.Range(0f, 360f), 0);
                layout.SetTile(new Unit(kind.Path, team, new Vector3(at.X, y, at.Y), rotation));
            }
        }
        return layout;
    }

    /// <summary>
    /// Plays the random battle of <paramref name="seed"/> in a runtime of its own (deterministic
    /// physics on the calling thread) until a team is left standing or <paramref name="maxSeconds"/>
    /// of game time have passed. Never throws for the battle's own faults: they are in the result.
    /// </summary>
    /// <param name="arrange">Runs once the soldiers are in, before the first frame (tests plant faults with it).</param>
    public static SoakResult Play(int battle, int seed, double maxSeconds = DEFAULT_MAX_SECONDS, Action<BattleRun>? arrange = null)
    {
        int soldiers = 0, thrown = 0, nonFinite = 0, winner = 0;
        double seconds = 0;
        bool timeout = false;
        string? first = null;
        BattleRun? run = null;
        try
        {
            run = new BattleRun(seed, deterministic: true, multithreaded: false);
            run.Runtime.Log.Written += e => { if (e.FromException) first ??= FirstLine(e.Message); };
            var layout = RandomLayout(seed, Kinds(run.Runtime.Templates));
            soldiers = layout.TilesLength;
            run.Start(layout);
            arrange?.Invoke(run);
            var outcome = run.RunToEnd(maxSeconds);
            winner = outcome.Winner;
            seconds = outcome.Seconds;
            timeout = !run.Ended;
            nonFinite = (PhysicsWorld.Of(run.Runtime)?.FaultCount ?? 0) + UnsoundBodies(run.Runtime);
        }
        catch (Exception e)
        {
            thrown++;
            first ??= FirstLine(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            try { run?.Dispose(); }
            catch (Exception e) { thrown++; first ??= FirstLine(e.GetType().Name + " on dispose: " + e.Message); }
            thrown += run?.Runtime.Log.ExceptionCount ?? 0;
        }
        return new SoakResult(battle, seed, soldiers, winner, seconds, thrown, first, nonFinite, timeout);
    }

    /// <summary>Bodies of the runtime's scenes whose pose or velocity is not finite.</summary>
    public static int UnsoundBodies(Runtime runtime)
    {
        runtime.MakeCurrent();
        int n = 0;
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>())
        {
            if (!Finite(rb.Position) || !Finite(rb.Velocity) || !Finite(rb.AngularVelocity)) { n++; continue; }
            var q = rb.Rotation;
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) n++;
        }
        return n;
    }

    /// <summary>
    /// The room (a radius about its placed point, whatever its facing) a soldier of the kind takes:
    /// engines on carts, riders and chariots with their horses need more than a figure.
    /// </summary>
    private static float Footprint(UnitStats kind) => kind.Kind switch
    {
        "siege" => 1.1f,
        "mount" => 1.6f,
        "vehicle" => 3.0f,
        _ => SPACING * kind.Look.Scale,
    };

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A rectangle on the team's half (x ≤ 0 for team 1): somewhere between a tight block and the whole half.</summary>
    private static (Vector2 Min, Vector2 Max) TeamArea(RandomSource rng, int team, int count)
    {
        float half = Battlefield.PLAYABLE_HALF_SIZE;
        // Side of a square that seats the team loosely; the area is drawn between that and the half's size.
        float side = MathF.Min(half, MathF.Sqrt(count) * SPACING * 3f);
        float depth = LogRange(rng, side, half - 0.5f);
        float width = LogRange(rng, side, 2 * half);
        float gap = rng.Range(0.5f, half - depth);            // from the middle line to the nearest rank
        float z0 = rng.Range(-half, half - width);
        float sign = team == 1 ? -1 : 1;
        float xa = sign * gap, xb = sign * (gap + depth);
        return (new Vector2(MathF.Min(xa, xb), z0), new Vector2(MathF.Max(xa, xb), z0 + width));
    }

    /// <summary>A random point of the area at least the two radii away from every soldier placed so far;
    /// after many misses the area grows (within the team's half).</summary>
    private static Vector2 FreeSpot(RandomSource rng, ref (Vector2 Min, Vector2 Max) area, float radius,
        List<(Vector2 At, float Radius)> placed, int team)
    {
        float half = Battlefield.PLAYABLE_HALF_SIZE;
        for (int attempt = 0; ; attempt++)
        {
            var p = new Vector2(rng.Range(area.Min.X, area.Max.X), rng.Range(area.Min.Y, area.Max.Y));
            bool free = true;
            for (int i = 0; i < placed.Count && free; i++)
            {
                float r = radius + placed[i].Radius;
                free = Vector2.DistanceSquared(p, placed[i].At) >= r * r;
            }
            if (free) return p;
            if (attempt % 32 == 31)
            {
                var grow = (area.Max - area.Min) * 0.1f + Vector2.One;
                var min = area.Min - grow;
                var max = area.Max + grow;
                // Stay on the team's own half, half a metre off the middle line, and inside the field.
                min = Vector2.Max(min, new Vector2(team == 1 ? -half : 0.5f, -half));
                max = Vector2.Min(max, new Vector2(team == 1 ? -0.5f : half, half));
                area = (min, max);
            }
        }
    }

    /// <summary>A number between a and b, spread evenly over their logarithms (small areas as likely as large ones).</summary>
    private static float LogRange(RandomSource rng, float a, float b) =>
        a >= b ? b : a * MathF.Pow(b / a, rng.Value);

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).TrimEnd();
    }
}
