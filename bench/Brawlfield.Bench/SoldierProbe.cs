/*
 * Adds five console commands to BenchMain (soldier, skirmish, replay, alloc, grips), each of which
 * builds a BattleRun, starts it with an army layout and then steps its host while printing
 * measurements. The spawned unit arrays are read after Start, since the layout handed to Start
 * decides who is in them. Hits arrive through the static event UnitHandler.DamageTaken, which
 * belongs to no particular run, so a handler lives on until it is removed. TuningArgs turns
 * name=value arguments into a RigTuning for soldier and skirmish; the other commands keep the
 * default rig.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.Bench;

/// <summary>
/// "soldier [Kind] [seconds] [gap]": one soldier of each team walking at each other, printed every
/// 0.2 s (torso height, tilt, speed, grounded, stun, health): the tool for tuning the rig.
/// </summary>
internal static class SoldierProbe
{
    /// <summary>
    /// A module initializer runs before other code of the assembly is used, so the command is
    /// registered without a central list having to name it.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("soldier", Run);

    private static void Run(string[] args)
    {
        // The first three arguments are read strictly by position, so "stand", "turn=", "up=" and
        // tuning pairs must come after all three. An unknown kind or a malformed number throws.
        var kind = args.Length > 0 ? Enum.Parse<UnitID>(args[0]) : UnitID.Viking_Axe;
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        float gap = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        LogSinks.ConsoleLevel = LogLevel.Warning;
        using var run = new BattleRun(1, tuning: TuningArgs.Parse(args));
        var layout = new UnitLayout();
        // The two soldiers stand symmetrically about the origin: a gap of 20 puts team 1 at x =
        // -10 and team 2 at x = 10.
        layout.SetTile(new Unit(Factions.PathOf(kind), 1, new Vector3(-gap / 2, 0, 0), Armies.Facing(1)));
        layout.SetTile(new Unit(Factions.PathOf(kind), 2, new Vector3(gap / 2, 0, 0), Armies.Facing(2)));
        run.Start(layout);
        Units.UnitHandler.DamageTaken += (u, d, n) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   hit team {u.team}: {d:0} by {n}"));
        var units = run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2).ToArray();
        // Set once, after Start has created the units and before the first frame is stepped.
        if (args.Contains("stand")) foreach (var u in units) u.anim!.state = 0;
        // The slice drops the prefix, so "turn=3" parses "3". TuningArgs sees these arguments too,
        // but ignores names it doesn't know.
        foreach (var a in args)
            if (a.StartsWith("turn=")) foreach (var u in units) u.anim!.turnSpeed = float.Parse(a[5..], CultureInfo.InvariantCulture);
            else if (a.StartsWith("up=")) foreach (var u in units) u.anim!.upForce = float.Parse(a[3..], CultureInfo.InvariantCulture);
        // The cast drops a partial frame; at 0.02 s per frame, 8 seconds come to about 400 frames.
        int frames = (int)(seconds / run.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            run.Host.RunFrames(1);
            // Prints after frames 0, 10, 20 and so on; the first line therefore shows the state
            // after one step, not the spawn pose.
            if (i % 10 != 0) continue;
            var line = string.Create(CultureInfo.InvariantCulture, $"t={run.Runtime.Time.GameSeconds:0.0}");
            foreach (var u in units)
            {
                // A unit that has lost its torso is reported as dead too, because the figures
                // below are all read through it.
                if (!u.Alive || u.anim == null || u.anim.torso == null) { line += " | dead"; continue; }
                var a = u.anim;
                var t = a.torso!;
                // The torso's negated Right axis serves as its up direction: the angle is 0 when
                // that axis points straight up and grows as the body tips over.
                float tilt = Maths.Angle(-t.Transform.Right, Vector3.UnitY);
                // Stun time below zero is shown as 0, so only a stun still running gives a
                // positive figure.
                line += string.Create(CultureInfo.InvariantCulture,
                    $" | x={t.Position.X:0.00} y={t.Position.Y:0.00} tilt={tilt:0} v={t.Velocity.Length():0.0} g={(a.grounded ? 1 : 0)} stun={Math.Max(0, a.stunTime):0.0} hp={u.Health:0} att={(u.attacking ? 1 : 0)}");
            }
            Console.WriteLine(line);
        }
    }
}

/// <summary>"skirmish N seed seconds": a small ranked battle run to its end; prints how it went and the survivors' state.</summary>
internal static class SkirmishProbe
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("skirmish", Run);

    private static void Run(string[] args)
    {
        // Tuning has to be read before the next line strips every argument containing "=". After
        // that, positions count plain arguments only: "20 legSpring=5 3" means 20 soldiers with
        // seed 3.
        var tuning = TuningArgs.Parse(args);
        args = args.Where(a => !a.Contains('=')).ToArray();
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 120;
        LogSinks.ConsoleLevel = LogLevel.Warning;
        using var run = new BattleRun(seed, tuning: tuning);
        run.Start(Armies.Ranks(n, spacing: 1.6f, gap: 8f));
        // Both totals are captured by the hit handler and by the progress callback, so each
        // progress line shows the sums so far.
        int hits = 0; float dmg = 0;
        Units.UnitHandler.DamageTaken += (u, d, name) => { hits++; dmg += d; };
        var outcome = run.RunToEnd(seconds, f =>
        {
            // Reports whenever f is a multiple of 500, zero included.
            if (f % 500 == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={run.Runtime.Time.GameSeconds:0} alive {run.Manager.GetUnitsAliveForTeam(1)} v {run.Manager.GetUnitsAliveForTeam(2)}, hits {hits}, damage {dmg:0}"));
        });
        Console.WriteLine(outcome.ToJson());
        foreach (var u in run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2))
        {
            if (!u.Alive) continue;
            // Expects every living unit to have an anim and a torso. A target that is missing or
            // dead prints "none", and its position is then not read.
            var a = u.anim!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{u.GameObject.Name} team {u.team} at {a.torso!.Position} tilt {Maths.Angle(-a.torso.Transform.Right, Vector3.UnitY):0} grounded {a.grounded} stun {a.stunTime:0.0} target {(u.target.IsAlive() ? u.target.Position.ToString() : "none")} attacking {u.attacking} range {u.attackRange:0.0} hp {u.Health:0}"));
        }
    }
}

/// <summary>"replay N seed frames [st]": the same battle twice in one process; reports the first frame whose state differs.</summary>
internal static class ReplayProbe
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("replay", Run);

    /// <summary>
    /// Plays one battle and returns one text line per frame: the hits first, then one field per
    /// unit, then the random value, separated by "|". Two calls with equal arguments give lists
    /// that can be compared index by index.
    /// </summary>
    private static List<string> Trace(int n, int seed, int frames, bool mt)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(seed, deterministic: true, multithreaded: mt);
        run.Start(Armies.Ranks(n, spacing: 1.6f, gap: 8f));
        // The array order, team 1 then team 2, gives each soldier a number. Hits and fields use
        // that number because object references can't be compared between two battles.
        var all = run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2).ToArray();
        var trace = new List<string>();
        var probe = new List<string>();
        // Removed again before returning; otherwise this handler would still be called during the
        // second battle and would keep the first battle's units reachable.
        Units.UnitHandler.DamageTaken += Hit;
        void Hit(Units.UnitHandler u, float d, string name) => probe.Add($"hit {Array.IndexOf(all, u)} {d:R} {name}");
        for (int f = 0; f < frames; f++)
        {
            run.Host.RunFrames(1);
            // Clearing the list each frame ties a hit to the frame in which it happened.
            var line = string.Join(";", probe); probe.Clear();
            foreach (var u in all)
            {
                // A dead unit still fills its field, so the number of fields stays the same and
                // later units keep their index.
                if (!u.Alive || u.anim?.torso == null) { line += "|x"; continue; }
                var p = u.anim.torso.Position;
                // The R format writes floats so that they parse back to the same value; rounding
                // would hide small differences, which is where two runs begin to drift apart.
                line += $"|{p.X:R},{p.Y:R},{p.Z:R},{u.anim.grounded},{u.attacking}";
            }
            // Includes the random source, so a diverging sequence shows even while positions still
            // agree.
            line += $"|rnd {run.Runtime.Random.Value:R}";
            trace.Add(line);
        }
        Units.UnitHandler.DamageTaken -= Hit;
        return trace;
    }

    private static void Run(string[] args)
    {
        // All three numbers are required; a missing one throws. "st" turns multithreading off for
        // both battles.
        int n = int.Parse(args[0], CultureInfo.InvariantCulture), seed = int.Parse(args[1], CultureInfo.InvariantCulture), frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        bool mt = !args.Contains("st");
        var a = Trace(n, seed, frames, mt);
        var b = Trace(n, seed, frames, mt);
        for (int i = 0; i < frames; i++)
        {
            if (a[i] == b[i]) continue;
            Console.WriteLine($"first difference at frame {i}");
            var pa = a[i].Split('|'); var pb = b[i].Split('|');
            // Field 0 holds the hits, the units follow from 1, and the random value is last: with
            // 40 units, fields 1 to 40 are soldiers and 41 is the random value.
            for (int k = 0; k < pa.Length; k++) if (pa[k] != pb[k]) Console.WriteLine($"  [{k}] {pa[k]}  vs  {pb[k]}");
            return;
        }
        Console.WriteLine("identical");
    }
}

/// <summary>"alloc N [stand]": N soldiers far apart (no contacts between armies); bytes allocated per soldier per step.</summary>
internal static class AllocProbe
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("alloc", Run);

    private static void Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(1, deterministic: false);
        run.Start(Armies.Ranks(n, spacing: 2.5f, gap: 160f));
        if (args.Contains("stand")) foreach (var u in run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2)) u.anim!.state = 0;
        // Lets spawning and first-use compilation happen before counting, so that their
        // allocations stay out of the result.
        run.Host.RunFrames(150);
        // "off=Name" disables all components whose exact type name matches; comparing with a run
        // without it shows what that type allocates.
        foreach (var a in args)
            if (a.StartsWith("off="))
                foreach (var c in GameObject.FindObjectsOfType<Component>())
                    if (c.GetType().Name == a[4..]) c.Enabled = false;
        run.Host.RunFrames(5);
        // This counter covers the calling thread only, while the next one covers the whole
        // process, so worker threads show up only in the second figure.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long all0 = GC.GetTotalAllocatedBytes(true);
        run.Host.RunFrames(200);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long all1 = GC.GetTotalAllocatedBytes(true);
        // Divides by the 200 measured frames and then by n: 800,000 bytes with 200 soldiers is 20
        // B per soldier per step.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main thread: {(a1 - a0) / 200.0 / n:0.00} B per soldier per step; all threads: {(all1 - all0) / 200.0 / n:0.00} B"));
    }
}

/// <summary>"grips N seconds": how many held items are still gripped after a while (grip breaks at spawn show up here).</summary>
internal static class GripProbe
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("grips", Run);

    private static void Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        float s = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 1f;
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(1);
        run.Start(Armies.Ranks(n, spacing: 1.6f, gap: 60f));
        var all = run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2).ToArray();
        // Counts the joint components found under each unit, the same way as after the run, so the
        // two totals are comparable.
        int before = all.Sum(u => u.GameObject.GetComponentsInChildren<FixedJoint>().Count);
        run.Host.RunSeconds(s);
        foreach (var u in all)
        {
            int have = u.GameObject.GetComponentsInChildren<FixedJoint>().Count;
            int want = u.fJoints.Length;
            // A unit is listed only when joints are missing: one left of two prints "1 of 2 grips
            // broken".
            if (have < want) Console.WriteLine($"{u.GameObject.Name}: {want - have} of {want} grips broken");
        }
        Console.WriteLine($"grips at start {before}, after {s} s {all.Sum(u => u.GameObject.GetComponentsInChildren<FixedJoint>().Count)}");
    }
}

/// <summary>Rig tuning from "name=value" arguments (legSpring, legDamper, armSpring, armDamper, legSwing, back, raise, spear).</summary>
internal static class TuningArgs
{
    public static Content.RigTuning Parse(string[] args)
    {
        // Each "with" below makes a changed copy, so Default itself stays as it is for later
        // calls.
        var t = Content.RigTuning.Default;
        foreach (var a in args)
        {
            var kv = a.Split('=');
            // Skips whatever isn't exactly one name and one number, such as "20", "stand" or
            // "a=b=c", so callers can pass their whole argument list. When a name is repeated, the
            // last value wins.
            if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
            t = kv[0] switch
            {
                "legSpring" => t with { LegSpring = v },
                "legDamper" => t with { LegDamper = v },
                "armSpring" => t with { ArmSpring = v },
                "armDamper" => t with { ArmDamper = v },
                "legSwing" => t with { LegSwing = v },
                "back" => t with { SwingStepBack = v },
                "raise" => t with { BladeRaise = v },
                "spear" => t with { SpearRaise = v },
                _ => t,
            };
        }
        return t;
    }
}
