using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Scenes;
using Brawlfield.Units;

namespace Brawlfield.App.Bench;

/// <summary>What the battle benchmark runs: the army, the measured time and the physics knobs (null: the battle's own setting).</summary>
public sealed record BattleBenchOptions
{
    public int Soldiers { get; init; } = 1000;
    public double Seconds { get; init; } = 10;
    public double WarmupSeconds { get; init; } = 2;
    public bool Deterministic { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Distance between neighbours in a rank (rows are 1.2 times as far apart).</summary>
    public float Spacing { get; init; } = 1.6f;
    public int? Substeps { get; init; }
    public int? SolverIterations { get; init; }
    public int? RelaxIterations { get; init; }
    public int? Threads { get; init; }
    /// <summary>Share of shooting kinds in the ranks (0: melee only); above 0 the cost of a projectile in the air is measured too.</summary>
    public double RangedShare { get; init; }
}

/// <summary>
/// The battle benchmark: N soldiers of mixed melee kinds in ranks, stepped headless at the fixed
/// step with all behaviour and physics. Prints per-step timings, where the time goes, allocation per
/// step, and as its last line <c>realtime_factor=… soldiers=N</c>. All measuring happens here, from
/// outside the game's components.
/// </summary>
public static class BattleBench
{
    /// <summary>Physics step time as seen from two modules placed before and after the physics world.</summary>
    private sealed class PhysicsClock
    {
        public long Began, Ticks;
        public double SolverMs, WorldMs;
    }

    private sealed class Stamp(PhysicsClock clock, bool start) : IRuntimeModule
    {
        public void PhysicsStep(Runtime runtime, float fixedDeltaTime)
        {
            long now = Stopwatch.GetTimestamp();
            if (start) clock.Began = now;
            else
            {
                clock.Ticks += now - clock.Began;
                var w = PhysicsWorld.Of(runtime);
                if (w != null) { clock.SolverMs += w.LastSolverMilliseconds; clock.WorldMs += w.LastStepMilliseconds; }
            }
        }
    }

    public static double Run(BattleBenchOptions options, TextWriter output)
    {
        int soldiers = options.Soldiers;
        bool deterministic = options.Deterministic;
        var host = new HeadlessHost(options.Seed);
        var clock = new PhysicsClock();
        host.Runtime.AddModule(new Stamp(clock, true));
        var settings = GameBootstrap.BattlePhysics(deterministic, multithreaded: true);
        if (options.Substeps is { } sub) settings.Substeps = sub;
        if (options.SolverIterations is { } it) settings.SolverIterations = it;
        if (options.RelaxIterations is { } rx) settings.RelaxIterations = rx;
        if (options.Threads is { } th) settings.ThreadCount = th;
        host.Runtime.AddModule(new PhysicsWorld(settings));
        GameBootstrap.Setup(host.Runtime, deterministic, multithreaded: true);
        host.Runtime.AddModule(new Stamp(clock, false));
        host.Runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        var manager = Core.StartManager.Instance!;
        double rangedShare = options.RangedShare;
        var layout = Armies.Ranks(soldiers, MixedKinds(rangedShare), spacing: options.Spacing);

        long t0 = Stopwatch.GetTimestamp();
        manager.StartLevelWithLayout(layout);
        double spawnMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spawn: {soldiers} soldiers in {spawnMs:0.0} ms ({spawnMs * 1000 / Math.Max(1, soldiers):0} us each)"));

        // Warm-up: the first steps compile code and settle the ranks.
        long w0 = Stopwatch.GetTimestamp();
        int warmFrames = (int)Math.Round(options.WarmupSeconds / host.FrameTime);
        host.RunFrames(warmFrames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up: {warmFrames} steps in {Stopwatch.GetElapsedTime(w0).TotalMilliseconds:0} ms"));

        int frames = (int)Math.Round(options.Seconds / host.FrameTime);
        var stepMs = new double[frames];
        long inFlightSum = 0; int inFlightSamples = 0, inFlightMax = 0;
        clock.Ticks = 0; clock.SolverMs = 0; clock.WorldMs = 0;
        int hits = 0, alive0 = manager.GetUnitsAliveForTeam(1) + manager.GetUnitsAliveForTeam(2);
        void CountHit(UnitHandler u, float d, string n) => hits++;
        UnitHandler.DamageTaken += CountHit;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        double game0 = host.Runtime.Time.GameSeconds;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            stepMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            if (rangedShare > 0 && i % 10 == 0)
            {
                long c0 = Stopwatch.GetTimestamp();
                int n = InFlight(host.Runtime);
                inFlightSum += n; inFlightSamples++; inFlightMax = Math.Max(inFlightMax, n);
                start += Stopwatch.GetTimestamp() - c0;   // the count is not part of the battle's cost
            }
            if ((i + 1) % 50 == 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={host.Runtime.Time.GameSeconds:0.0}s step={stepMs[i]:0.00}ms alive1={manager.GetUnitsAliveForTeam(1)} alive2={manager.GetUnitsAliveForTeam(2)}"));
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        UnitHandler.DamageTaken -= CountHit;
        int alive1 = manager.GetUnitsAliveForTeam(1) + manager.GetUnitsAliveForTeam(2);
        double simulated = host.Runtime.Time.GameSeconds - game0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(stepMs);
        double mean = wall * 1000 / frames;
        double physicsMs = Stopwatch.GetElapsedTime(0, clock.Ticks).TotalMilliseconds / frames;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"steps={frames} mean={mean:0.00}ms median={stepMs[frames / 2]:0.00}ms p95={stepMs[(int)(frames * 0.95)]:0.00}ms max={stepMs[^1]:0.00}ms"));
        output.WriteLine(string.Create(inv, $"time per step: physics world (step + contacts) {physicsMs:0.00}ms, behaviours and the rest of the frame {mean - physicsMs:0.00}ms"));
        output.WriteLine(string.Create(inv, $"  physics world: library step (collision detection, solver, integration) {clock.SolverMs / frames:0.00}ms, engine work around it (pushes, node sync, joint breaking, contact reports) {(clock.WorldMs - clock.SolverMs) / frames:0.00}ms"));
        output.WriteLine(string.Create(inv, $"fighting: {hits / (double)frames:0.0} accepted hits per step, {alive0 - alive1} deaths, {alive1} of {soldiers} alive at the end"));
        output.WriteLine(string.Create(inv, $"allocated {allocated / (double)frames / 1024:0.0} KiB/step ({allocated / (double)frames / Math.Max(1, soldiers):0.0} B per soldier per step), gen0 GCs {GC.CollectionCount(0) - gc0}, gen2 GCs {GC.CollectionCount(2) - gc2}"));
        if (rangedShare > 0)
        {
            output.WriteLine(string.Create(inv, $"projectiles in flight: {inFlightSum / (double)Math.Max(1, inFlightSamples):0.0} on average, {inFlightMax} at most"));
            ProjectileCost(host, output);
        }
        var ps = PhysicsWorld.Of(host.Runtime)!.Settings;
        output.WriteLine(string.Create(inv, $"cores={Environment.ProcessorCount} deterministic={deterministic} substeps={ps.Substeps} iterations={ps.SolverIterations}/{ps.RelaxIterations} bodies={PhysicsWorld.Of(host.Runtime)!.BodyCount}"));
        double factor = simulated / wall;
        output.WriteLine(string.Create(inv, $"realtime_factor={factor:0.00} soldiers={soldiers}"));
        host.Dispose();
        return factor;
    }

    /// <summary>The melee kinds, with every n-th soldier a shooting kind so that their share is about <paramref name="rangedShare"/>.</summary>
    private static IReadOnlyList<Building.UnitID> MixedKinds(double rangedShare)
    {
        var melee = Armies.DefaultKinds();
        if (rangedShare <= 0) return melee;
        var ranged = new List<Building.UnitID>();
        foreach (var s in Content.UnitCatalog.All) if (Content.RangedTemplates.ShooterOf(s) != null) ranged.Add(s.Id);
        int period = Math.Max(1, (int)Math.Round(1 / rangedShare));
        var list = new List<Building.UnitID>();
        for (int i = 0, m = 0, r = 0; i < period * Math.Max(melee.Count, ranged.Count); i++)
            list.Add(i % period == period - 1 ? ranged[r++ % ranged.Count] : melee[m++ % melee.Count]);
        return list;
    }

    private static int InFlight(Runtime runtime)
    {
        int n = 0;
        foreach (var p in runtime.Scenes.FindObjectsOfType<Combat.Projectile>()) if (p.pierce && !p.used) n++;
        return n;
    }

    /// <summary>
    /// The cost of a projectile in the air: steps with 2000 arrows gliding without gravity 2.5 m above
    /// the army (each testing its ray ahead every frame, hitting nothing) against steps without them.
    /// </summary>
    private static void ProjectileCost(HeadlessHost host, TextWriter output)
    {
        const int count = 2000, frames = 100;
        var rt = host.Runtime;
        rt.MakeCurrent();
        double Measure()
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        }
        host.RunFrames(5);
        double without = Measure();
        var template = Resources.Load("arrow")!;
        var arrows = new List<GameObject>(count);
        var random = new RandomSource(5);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(random.Range(-30f, 30f), 2.5f + random.Range(0f, 1f), random.Range(-30f, 30f));
            var copy = GameObject.Instantiate(template, at, Maths.Euler(0, random.Range(0f, 360f), 0));
            copy.GetComponent<Rigidbody>()!.UseGravity = false;
            copy.GetComponent<Combat.Projectile>()!.force = 1f / 0.015f;   // 1 m/s: they stay over the field
            arrows.Add(copy);
        }
        host.RunFrames(5);
        double with = Measure();
        int flying = InFlight(rt);
        foreach (var a in arrows) GameObject.Destroy(a);
        host.RunFrames(1);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"projectile cost: {without:0.00} ms/step without, {with:0.00} ms/step with {flying} arrows in the air: {(with - without) * 1000 / Math.Max(1, flying):0.00} us per projectile per step"));
    }
}
