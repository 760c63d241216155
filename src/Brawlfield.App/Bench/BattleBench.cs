using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.App.Bench;

/// <summary>How the battle benchmark keeps its crowd.</summary>
public enum BattleBenchMode
{
    /// <summary>The ranks meet and keep fighting with full behaviour, but every hit is healed at once: nobody dies, the crowd stays whole.</summary>
    Clash,
    /// <summary>
    /// The worst case of a clash: both teams interleaved in a checkerboard (mixed kinds, shooters
    /// included), so that every soldier stands beside an enemy from the first step; hits healed as in a clash.
    /// </summary>
    Brawl,
    /// <summary>A real battle from the start until one side is gone (or the time runs out).</summary>
    Battle,
}

/// <summary>What the battle benchmark runs: the army, the measured time and the physics knobs (null: the battle's own setting).</summary>
public sealed record BattleBenchOptions
{
    public int Soldiers { get; init; } = 1000;
    public BattleBenchMode Mode { get; init; } = BattleBenchMode.Clash;
    /// <summary>Simulated seconds to measure (null: 10 in a clash, up to 600 in a battle, which usually ends first).</summary>
    public double? Seconds { get; init; }
    /// <summary>Clash and brawl: seconds stepped before measuring, while the ranks close in (10 m apart at about 2 m/s).</summary>
    public double WarmupSeconds { get; init; } = 3;
    public bool Deterministic { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Distance between neighbours in a rank (rows are 1.2 times as far apart).</summary>
    public float Spacing { get; init; } = 1.6f;
    /// <summary>A soldier counts as in contact while an enemy's torso is this close to its own (m).</summary>
    public float ContactDistance { get; init; } = 2.5f;
    public int? Substeps { get; init; }
    public int? SolverIterations { get; init; }
    public int? RelaxIterations { get; init; }
    /// <summary>Depth beyond which contacts are measured exactly (m); null keeps the battle's own.</summary>
    public float? ExactContactDepth { get; init; }
    public int? Threads { get; init; }
    /// <summary>Share of shooting kinds in the ranks (0: melee only); above 0 the cost of a projectile in the air is measured too.</summary>
    public double RangedShare { get; init; } = DEFAULT_RANGED_SHARE;
    /// <summary>Every fifth soldier shoots unless told otherwise.</summary>
    public const double DEFAULT_RANGED_SHARE = 0.2;
    /// <summary>Run the clash in the game's window (drawn at the game's frame rate) and report frame pacing instead.</summary>
    public bool Window { get; init; }
    /// <summary>With <see cref="Window"/>: a PNG file that gets the last measured frame.</summary>
    public string? Picture { get; init; }
    /// <summary>Print progress every simulated second.</summary>
    public bool Progress { get; init; } = true;
    /// <summary>Keep the battle's fight events tracker (every hit filed as a damage event); off measures the battle without it.</summary>
    public bool FightEvents { get; init; } = true;
}

/// <summary>The figures of one benchmark run.</summary>
public sealed record BattleBenchResult(
    double RealtimeFactor, int Soldiers, int AliveMin, int ContactMin, int ContactMax,
    double MeanStepMs, double SimulatedSeconds, double BytesPerSoldierPerStep);

/// <summary>
/// The battle benchmark: N soldiers of mixed melee kinds in ranks, stepped headless at the fixed
/// step with all behaviour and physics. In a clash every accepted hit is healed from outside (the
/// benchmark listens to the game's hit event and puts the health back), so the soldiers keep their
/// full behaviour, are hit, knocked down and stunned, but the crowd stays at N for the whole
/// measured time. Prints per-step timings, where the time goes, allocation per step, and as its last
/// line <c>realtime_factor=… soldiers=N alive_min=…</c>. All measuring happens here, from outside
/// the game's components.
/// </summary>
public static class BattleBench
{
    /// <summary>Physics step time as seen from two modules placed before and after the physics world.</summary>
    private sealed class PhysicsClock
    {
        /// <summary>
        /// Raw Stopwatch ticks, unlike the millisecond sums below. They are turned into time only
        /// once, at the end of the run, by treating Ticks as a span that starts at 0.
        /// </summary>
        public long Began, Ticks;
        public double SolverMs, WorldMs, BeforeMs, AfterMs, CallbackMs;
        public long ContactsBegun, ContactsEnded;
        /// <summary>
        /// While this is off both stamps return at once, so the spawn and the warm-up add nothing
        /// to the sums. It is switched on just before the measured loop and off right after it.
        /// </summary>
        public bool On;
        /// <summary>
        /// Sized from the library's own list of names, because the report pairs value and name by
        /// index.
        /// </summary>
        public readonly double[] Phases = new double[PhysicsWorld.LibraryPhaseNames.Length];
        public readonly double[] TreeParts = new double[PhysicsWorld.BroadPhasePartNames.Length];
        public long Reinserted;
    }

    /// <summary>
    /// One class plays both ends: the instance with start set writes Began, the other adds the time
    /// passed since then. The pair must share one clock, and the starting one must be stepped
    /// first, or the difference would be taken from the step before.
    /// </summary>
    private sealed class Stamp(PhysicsClock clock, bool start) : IRuntimeModule
    {
        public void PhysicsStep(Runtime runtime, float fixedDeltaTime)
        {
            if (!clock.On) return;
            long now = Stopwatch.GetTimestamp();
            if (start) clock.Began = now;
            else
            {
                clock.Ticks += now - clock.Began;
                var w = PhysicsWorld.Of(runtime);
                if (w != null)
                {
                    // The world only offers figures of its latest step, so they have to be
                    // collected here after each step; read once at the end, they would describe a
                    // single step.
                    clock.SolverMs += w.LastSolverMilliseconds; clock.WorldMs += w.LastStepMilliseconds; w.AddLastStepPhases(clock.Phases);
                    var (before, after, callbacks) = w.LastPhaseMilliseconds;
                    clock.BeforeMs += before; clock.AfterMs += after; clock.CallbackMs += callbacks;
                    clock.Reinserted += w.AddLastBroadPhaseParts(clock.TreeParts);
                    clock.ContactsBegun += w.LastStepContactEvents.Began; clock.ContactsEnded += w.LastStepContactEvents.Ended;
                }
            }
        }
    }

    /// <summary>Heals every accepted hit at once (a clash): the hit event comes before the game's death check.</summary>
    private sealed class Healer
    {
        /// <summary>
        /// Keyed by object identity, so the lookup does not depend on how UnitHandler defines
        /// equality.
        /// </summary>
        private readonly Dictionary<UnitHandler, float> _full = new(ReferenceEqualityComparer.Instance);
        public int Hits;

        public void Add(UnitHandler u, float health) => _full[u] = health;

        /// <summary>
        /// Restores the health recorded at the start rather than adding the damage back, so
        /// repeated hits cannot let it drift. With 100 recorded, a hit of 30 or of 300 both leave
        /// 100. This works only because the event is raised before the death check. A hit on a unit
        /// that was never added is counted but not healed.
        /// </summary>
        public void OnHit(UnitHandler u, float damage, string by)
        {
            Hits++;
            if (_full.TryGetValue(u, out float h)) u.m_health = h;
        }
    }

    public static BattleBenchResult Run(BattleBenchOptions options, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        // Tested before the mode, so a window run is a healed clash whatever Mode says.
        if (options.Window) return RunWindow(options, output);
        if (options.Mode == BattleBenchMode.Battle)
        {
            // A battle is measured from its first step: compile the game's code first on a small clash.
            long j0 = Stopwatch.GetTimestamp();
            // The copy keeps the other options, so the small clash goes through much the same code
            // as the real run. It gets its own host, its report goes to the null writer, and it
            // has unsubscribed from the hit event before the measured run starts.
            RunOnce(options with { Mode = BattleBenchMode.Clash, Soldiers = Math.Min(options.Soldiers, 200), Seconds = 1, WarmupSeconds = 1, Progress = false }, TextWriter.Null);
            output.WriteLine(string.Create(inv, $"compile warm-up (200 soldiers, 2 s, not measured): {Stopwatch.GetElapsedTime(j0).TotalMilliseconds:0} ms"));
        }
        return RunOnce(options, output);
    }

    private static BattleBenchResult RunOnce(BattleBenchOptions options, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        int soldiers = options.Soldiers;
        bool clash = options.Mode != BattleBenchMode.Battle;   // a brawl heals its hits as a clash does
        bool deterministic = options.Deterministic;
        var host = new HeadlessHost(options.Seed);
        var clock = new PhysicsClock();
        host.Runtime.AddModule(new Stamp(clock, true));
        var settings = GameBootstrap.BattlePhysics(deterministic, multithreaded: true);
        if (options.Substeps is { } sub) settings.Substeps = sub;
        if (options.SolverIterations is { } it) settings.SolverIterations = it;
        if (options.RelaxIterations is { } rx) settings.RelaxIterations = rx;
        if (options.ExactContactDepth is { } depth) settings.ExactContactDepth = depth;
        if (options.Threads is { } th) settings.ThreadCount = th;
        host.Runtime.AddModule(new PhysicsWorld(settings));
        GameBootstrap.Setup(host.Runtime, deterministic, multithreaded: true);
        host.Runtime.AddModule(new Stamp(clock, false));
        host.Runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        if (!options.FightEvents && Cameras.FightEventsTracker.Instance is { } tracker) GameObject.DestroyImmediate(tracker.GameObject);
        var manager = StartManager.Instance!;
        var layout = LayoutOf(options);

        long t0 = Stopwatch.GetTimestamp();
        manager.StartLevelWithLayout(layout);
        double spawnMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        output.WriteLine(string.Create(inv, $"mode={options.Mode.ToString().ToLowerInvariant()} spawn: {soldiers} soldiers in {spawnMs:0.0} ms ({spawnMs * 1000 / Math.Max(1, soldiers):0} us each)"));

        var team1 = manager.P_SpawnedUnitsTeam1;
        var team2 = manager.P_SpawnedUnitsTeam2;
        output.WriteLine(string.Create(inv, $"start: {CountContact(team1, team2, options.ContactDistance)} of {soldiers} soldiers within {options.ContactDistance:0.0} m of an enemy"));
        var healer = new Healer();
        foreach (var u in team1) healer.Add(u, HealthOf(u));
        foreach (var u in team2) healer.Add(u, HealthOf(u));
        Action<UnitHandler, float, string> onHit = clash ? healer.OnHit : (u, d, n) => healer.Hits++;
        UnitHandler.DamageTaken += onHit;

        if (clash)
        {
            // Warm-up: the first steps compile code, and the ranks walk into each other.
            long w0 = Stopwatch.GetTimestamp();
            int warmFrames = (int)Math.Round(options.WarmupSeconds / host.FrameTime);
            host.RunFrames(warmFrames);
            output.WriteLine(string.Create(inv, $"warm-up: {warmFrames} steps in {Stopwatch.GetElapsedTime(w0).TotalMilliseconds:0} ms, {CountContact(team1, team2, options.ContactDistance)} soldiers in contact"));
        }

        double seconds = options.Seconds ?? (clash ? 10 : 600);
        int frames = Math.Max(1, (int)Math.Round(seconds / host.FrameTime));
        var stepMs = new double[frames];
        clock.Ticks = 0; clock.SolverMs = clock.WorldMs = clock.BeforeMs = clock.AfterMs = clock.CallbackMs = 0; clock.ContactsBegun = clock.ContactsEnded = 0; clock.Reinserted = 0; Array.Clear(clock.TreeParts); clock.On = true;
        healer.Hits = 0;
        int alive0 = Alive(team1) + Alive(team2);
        int aliveMin = alive0, contactMin = int.MaxValue, contactMax = 0;
        long allocated = 0;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        double game0 = host.Runtime.Time.GameSeconds;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long stepTicks = 0, crowdTicks = 0;
        int crowdSteps = 0, done = 0;
        int crowdLimit = (int)Math.Ceiling(soldiers * 0.9);
        long inFlightSum = 0; int inFlightSamples = 0, inFlightMax = 0;
        // Every fourth step runs with the component-step timer (its clock reads stay out of the other steps).
        var profiler = new StepProfiler();
        int profiled = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Runtime.StepProfiler = (i & 3) == 0 ? profiler : null;
            if ((i & 3) == 0) profiled++;
            bool crowded = Alive(team1) + Alive(team2) >= crowdLimit;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            long f1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            stepTicks += f1 - f0;
            if (crowded) { crowdTicks += f1 - f0; crowdSteps++; }
            stepMs[i] = Stopwatch.GetElapsedTime(f0, f1).TotalMilliseconds;
            done = i + 1;
            int a1 = Alive(team1), a2 = Alive(team2);
            aliveMin = Math.Min(aliveMin, a1 + a2);
            if (options.RangedShare > 0 && i % 10 == 0)
            {
                int flying = InFlight(host.Runtime);
                inFlightSum += flying; inFlightSamples++; inFlightMax = Math.Max(inFlightMax, flying);
            }
            if (i % 25 == 24 || i == frames - 1)
            {
                int contact = CountContact(team1, team2, options.ContactDistance);
                contactMin = Math.Min(contactMin, contact);
                contactMax = Math.Max(contactMax, contact);
            }
            if (options.Progress && (i + 1) % 50 == 0)
                output.WriteLine(string.Create(inv, $"t={host.Runtime.Time.GameSeconds:0.0}s step={stepMs[i]:0.00}ms alive1={a1} alive2={a2}"));
            if (!clash && (a1 == 0 || a2 == 0)) break;
        }
        clock.On = false;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        host.Runtime.StepProfiler = null;
        double choiceUs = TimeTargetChoice(team1, team2);
        double freshChoiceUs = TimeFreshTargetChoice(team1, team2);
        double wall = Stopwatch.GetElapsedTime(0, stepTicks).TotalSeconds;
        int aliveEnd = Alive(team1) + Alive(team2);
        double simulated = host.Runtime.Time.GameSeconds - game0;
        var sorted = stepMs.AsSpan(0, done).ToArray();
        Array.Sort(sorted);
        double mean = wall * 1000 / done;
        double physicsMs = Stopwatch.GetElapsedTime(0, clock.Ticks).TotalMilliseconds / done;
        output.WriteLine(string.Create(inv, $"steps={done} mean={mean:0.00}ms median={sorted[done / 2]:0.00}ms p95={sorted[(int)(done * 0.95)]:0.00}ms max={sorted[^1]:0.00}ms cpu={cpuMs / done:0.0}ms (all threads, per step; load average {LoadAverage()})"));
        if (!clash)
        {
            string crowd = crowdSteps > 0 ? string.Create(inv, $"{Stopwatch.GetElapsedTime(0, crowdTicks).TotalMilliseconds / crowdSteps:0.00}ms over {crowdSteps} steps") : "no step";
            output.WriteLine(string.Create(inv, $"battle: {(aliveEnd < alive0 && (Alive(team1) == 0 || Alive(team2) == 0) ? "ended" : "still going")} after {simulated:0.0}s, step cost while at least 90 % are alive: {crowd}"));
        }
        output.WriteLine(string.Create(inv, $"time per step: physics world (step + contacts) {physicsMs:0.00}ms, behaviours and the rest of the frame {mean - physicsMs:0.00}ms"));
        output.WriteLine(string.Create(inv, $"  physics world: library step (collision detection, solver, integration) {clock.SolverMs / done:0.00}ms, engine work around it (pushes, node sync, joint breaking, contact reports) {(clock.WorldMs - clock.SolverMs) / done:0.00}ms (before the library step {clock.BeforeMs / done:0.00}, nodes and joints after it {clock.AfterMs / done:0.00}, contact and trigger reports {clock.CallbackMs / done:0.00}); contacts begun {clock.ContactsBegun / (double)done:0.0} and ended {clock.ContactsEnded / (double)done:0.0} per step"));
        WriteComponentSteps(output, profiler, profiled, Alive(team1) + Alive(team2), choiceUs, host.FrameTime);
        output.WriteLine(string.Create(inv, $"    a choice without a target (battle start, a target just killed): {freshChoiceUs:0.0} us each"));
        var phases = new System.Text.StringBuilder("    library phases:");
        for (int i = 0; i < clock.Phases.Length; i++) phases.Append(string.Create(inv, $" {PhysicsWorld.LibraryPhaseNames[i]} {clock.Phases[i] / done:0.00}"));
        output.WriteLine(phases.Append(" (ms)").ToString());
        var tree = new System.Text.StringBuilder("    broad phase parts:");
        for (int i = 0; i < clock.TreeParts.Length; i++) tree.Append(string.Create(inv, $" {PhysicsWorld.BroadPhasePartNames[i]} {clock.TreeParts[i] / done:0.00}"));
        output.WriteLine(tree.Append(string.Create(inv, $" (ms); {clock.Reinserted / (double)done:0} shapes put back into the tree per step")).ToString());
        output.WriteLine(string.Create(inv, $"fighting: {healer.Hits / (double)done:0.0} accepted hits per step{(clash ? " (all healed)" : "")}, {alive0 - aliveEnd} deaths, {aliveEnd} of {soldiers} alive at the end"));
        output.WriteLine(string.Create(inv, $"contact: {contactMin}-{contactMax} of {soldiers} soldiers within {options.ContactDistance:0.0} m of an enemy while measuring"));
        output.WriteLine(string.Create(inv, $"allocated {allocated / (double)done / 1024:0.0} KiB/step ({allocated / (double)done / Math.Max(1, soldiers):0.0} B per soldier per step), gen0 GCs {GC.CollectionCount(0) - gc0}, gen2 GCs {GC.CollectionCount(2) - gc2}"));
        var world = PhysicsWorld.Of(host.Runtime)!;
        int bodies = world.BodyCount;
        var (islands, largest, inIslands) = world.AwakeIslands();
        output.WriteLine(string.Create(inv, $"islands at the end: {islands} awake, the largest {largest} of their {inIslands} bodies"));
        WriteContacts(output, world);
        WriteBroadPhase(output, world);
        var np = world.ProfileNarrowPhase();
        output.WriteLine(string.Create(inv, $"collision work of one step on one thread: walking the candidates {np.Walk:0.00} ms, filters {np.Filter:0.00} ms, collision tests {np.Test:0.00} ms ({np.Tests} tests, {np.Hits} touching), contact manifolds {np.Manifold:0.00} ms"));
        if (options.RangedShare > 0)
        {
            output.WriteLine(string.Create(inv, $"projectiles in flight: {inFlightSum / (double)Math.Max(1, inFlightSamples):0.0} on average, {inFlightMax} at most"));
            if (clash) ProjectileCost(host, output);
        }
        var ps = world.Settings;
        output.WriteLine(string.Create(inv, $"cores={Environment.ProcessorCount} deterministic={deterministic} substeps={ps.Substeps} iterations={ps.SolverIterations}/{ps.RelaxIterations} exact_depth={ps.ExactContactDepth} bodies={bodies}"));
        UnitHandler.DamageTaken -= onHit;
        double factor = simulated / wall;
        output.WriteLine(string.Create(inv, $"realtime_factor={factor:0.00} soldiers={soldiers} alive_min={aliveMin}"));
        host.Dispose();
        return new BattleBenchResult(factor, soldiers, aliveMin, contactMin == int.MaxValue ? 0 : contactMin, contactMax,
            mean, simulated, allocated / (double)done / Math.Max(1, soldiers));
    }

    /// <summary>
    /// The clash in the window: battle start (copying and building the physics before the first
    /// frame), the first frames, then the pacing of the measured frames with physics and drawing apart.
    /// </summary>
    private static BattleBenchResult RunWindow(BattleBenchOptions options, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        int soldiers = options.Soldiers;
        var runtime = new Runtime(options.Seed) { IsHeadless = false };
        runtime.Preferences = PreferenceStore.InMemory();
        // The physics mode of the game's own windows (battle, sandbox, replay): what a player sees.
        GameBootstrap.Setup(runtime, deterministic: true, multithreaded: true);
        PresentationModules.AddTo(runtime, openAudioDevice: false);
        using var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield bench" });
        runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        var manager = StartManager.Instance!;
        long t0 = Stopwatch.GetTimestamp();
        manager.StartLevelWithLayout(LayoutOf(options));
        double spawnMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long p0 = Stopwatch.GetTimestamp();
        PhysicsWorld.Of(runtime)!.Prepare();
        double prepareMs = Stopwatch.GetElapsedTime(p0).TotalMilliseconds;
        output.WriteLine(string.Create(inv, $"window ({options.Mode.ToString().ToLowerInvariant()}, deterministic physics as in the game's windows): battle start {spawnMs:0} ms copying {soldiers} soldiers, {prepareMs:0} ms building their bodies, both before the first frame"));
        if (!window.Open()) throw new Commands.CommandFailure("No display: the window cannot open (try xvfb-run).", Commands.ExitCodes.NO_DISPLAY);
        var team1 = manager.P_SpawnedUnitsTeam1;
        var team2 = manager.P_SpawnedUnitsTeam2;
        var healer = new Healer();
        foreach (var u in team1) healer.Add(u, HealthOf(u));
        foreach (var u in team2) healer.Add(u, HealthOf(u));
        UnitHandler.DamageTaken += healer.OnHit;
        try
        {
            window.RunFrames(10);
            output.WriteLine("  first 10 frames (compiling, first steps): " + window.Pacing.Describe());
            window.Pacing.Reset();
            while (runtime.Time.GameSeconds < options.WarmupSeconds && window.IsOpen) window.RunFrames(1);
            window.Pacing.Reset();
            double game0 = runtime.Time.GameSeconds;
            int aliveMin = soldiers;
            long w0 = Stopwatch.GetTimestamp();
            double seconds = options.Seconds ?? 10;
            var phases = new double[7];
            long alloc0 = GC.GetTotalAllocatedBytes(precise: false), drawAlloc = 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long drawCalls = 0, instances = 0, triangles = 0, casters = 0, measuredFrames = 0;
            while (runtime.Time.GameSeconds - game0 < seconds && window.IsOpen)
            {
                window.RunFrames(1);
                drawAlloc += window.Render.LastFrameAllocatedBytes;
                aliveMin = Math.Min(aliveMin, Alive(team1) + Alive(team2));
                var p = window.Render.PhaseTimes;
                phases[0] += p.Shadows; phases[1] += p.Gathering; phases[2] += p.Scene; phases[3] += p.Effects;
                phases[4] += p.PostProcessing; phases[5] += p.Overlays; phases[6] += p.Present;
                drawCalls += window.Render.DrawCalls; casters += window.Render.ShadowCasters; instances += window.Render.DrawnInstances; triangles += window.Render.DrawnTriangles; measuredFrames++;
            }
            double wall = Stopwatch.GetElapsedTime(w0).TotalSeconds;
            double simulated = runtime.Time.GameSeconds - game0;
            var pacing = window.Pacing;
            output.WriteLine("  measured: " + pacing.Describe());
            double frames = Math.Max(1, measuredFrames);
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes(precise: false) - alloc0;
            output.WriteLine(string.Create(inv, $"  frames per second {pacing.Frames / wall:0.0}, physics steps per second {pacing.PhysicsSteps / wall:0.0} (real time needs {1 / runtime.Time.FixedDeltaTime:0}), draw calls {drawCalls / frames:0}, instances drawn {instances / frames:0} and their triangles {triangles / frames:0} per frame, shadow casters {casters / frames:0} (in the last shadow map)"));
            output.WriteLine(string.Create(inv, $"  drawing per frame: shadow map {phases[0] / frames:0.0} ms, gathering {phases[1] / frames:0.0} ms, scene {phases[2] / frames:0.0} ms, effects {phases[3] / frames:0.0} ms, post-processing {phases[4] / frames:0.0} ms, interface {phases[5] / frames:0.0} ms, present {phases[6] / frames:0.0} ms"));
            output.WriteLine(string.Create(inv, $"  per frame: CPU time of the process {cpuMs / frames:0} ms (all threads, the renderer's own included), managed allocation {allocated / frames / 1024:0} KB, of it while drawing {drawAlloc / frames / 1024:0.0} KB"));
            output.WriteLine(string.Create(inv, $"  contact: {CountContact(team1, team2, options.ContactDistance)} of {soldiers} soldiers within {options.ContactDistance:0.0} m of an enemy at the end"));
            if (options.Picture != null && window.IsOpen)
            {
                window.Render.RequestScreenshot(options.Picture);
                window.RunFrames(1);
                if (window.Render.LastScreenshotPath == null) throw new Commands.CommandFailure("The picture could not be written: " + options.Picture, Commands.ExitCodes.FAILED);
            }
            double factor = simulated / wall;
            output.WriteLine(string.Create(inv, $"realtime_factor={factor:0.00} soldiers={soldiers} alive_min={aliveMin}"));
            return new BattleBenchResult(factor, soldiers, aliveMin, 0, 0, pacing.MeanFrameMilliseconds, simulated, 0);
        }
        finally { UnitHandler.DamageTaken -= healer.OnHit; runtime.Dispose(); }
    }

    /// <summary>What touches what at the end of the run: ground, teammates or enemies, by body part.</summary>
    private static void WriteContacts(TextWriter output, PhysicsWorld world)
    {
        var pairs = new List<(Collider A, Collider B)>();
        world.CollectContacts(pairs);
        var byKind = new Dictionary<string, int>(StringComparer.Ordinal);
        int ground = 0, mates = 0, enemies = 0, own = 0;
        foreach (var (a, b) in pairs)
        {
            var ua = a.GameObject.GetComponentInParent<UnitHandler>();
            var ub = b.GameObject.GetComponentInParent<UnitHandler>();
            string side;
            // Ownership is found by walking up from the collider. A collider without a UnitHandler
            // above it counts as static, and this test must come first because the later ones read
            // both owners.
            if (ua == null || ub == null) { ground++; side = "static"; }
            else if (ReferenceEquals(ua, ub)) { own++; side = "own"; }
            else if (ua.team == ub.team) { mates++; side = "teammates"; }
            else { enemies++; side = "enemies"; }
            string pa = PartKind(a, ua), pb = PartKind(b, ub);
            // The two parts are put in ordinal order, so that a leg touching an arm and an arm
            // touching a leg both count under "arm-leg".
            string key = side + " " + (string.CompareOrdinal(pa, pb) <= 0 ? pa + "-" + pb : pb + "-" + pa);
            byKind[key] = byKind.GetValueOrDefault(key) + 1;
        }
        var top = new List<KeyValuePair<string, int>>(byKind);
        // Largest count first. The sort is not stable, so kinds with equal counts may come in any
        // order.
        top.Sort((x, y) => y.Value.CompareTo(x.Value));
        var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"contacts at the end: {pairs.Count} touching pairs: ground and static {ground}, teammates {mates}, enemies {enemies}, own parts {own}; most:"));
        for (int i = 0; i < top.Count && i < 8; i++) line.Append(string.Create(CultureInfo.InvariantCulture, $" {top[i].Key} {top[i].Value},"));
        output.WriteLine(line.ToString().TrimEnd(','));
    }

    /// <summary>What the broad phase hands on: candidate pairs, and those with overlapping bounds by kind.</summary>
    private static void WriteBroadPhase(TextWriter output, PhysicsWorld world)
    {
        var pairs = new List<(Collider A, Collider B, bool Allowed, bool Tested)>();
        // The return value counts all candidates, while the list receives those with overlapping
        // bounds, which is why the report shows two totals.
        int candidates = world.CollectBroadPhasePairs(pairs);
        int ground = 0, mates = 0, enemies = 0, own = 0, allowed = 0, tested = 0;
        var mateKinds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (a, b, ok, test) in pairs)
        {
            var ua = a.GameObject.GetComponentInParent<UnitHandler>();
            var ub = b.GameObject.GetComponentInParent<UnitHandler>();
            if (ua == null || ub == null) ground++;
            else if (ReferenceEquals(ua, ub)) own++;
            else if (ua.team == ub.team)
            {
                mates++;
                string pa = PartKind(a, ua), pb = PartKind(b, ub);
                string key = string.CompareOrdinal(pa, pb) <= 0 ? pa + "-" + pb : pb + "-" + pa;
                // Only teammates are split by body parts here; the other sides are just counted.
                mateKinds[key] = mateKinds.GetValueOrDefault(key) + 1;
            }
            else enemies++;
            if (ok) allowed++;
            if (test) tested++;
        }
        var top = new List<KeyValuePair<string, int>>(mateKinds);
        top.Sort((x, y) => y.Value.CompareTo(x.Value));
        var kinds = new System.Text.StringBuilder();
        for (int i = 0; i < top.Count && i < 8; i++) kinds.Append(string.Create(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{top[i].Key} {top[i].Value}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"broad phase at the end: {candidates} candidate pairs, {pairs.Count} with overlapping bounds (own parts {own}, teammates {mates}, enemies {enemies}, ground and static {ground}); {allowed} pass the filters, {tested} reach the collision test; teammates by parts: {kinds}"));
    }

    private static string PartKind(Collider c, UnitHandler? owner)
    {
        if (owner == null) return "ground";
        // The kind is read from the object's name with case-sensitive tests, so renaming parts
        // changes the report. "hield" matches both "Shield" and "shield", and whatever matches
        // nothing is taken for a weapon.
        var n = c.GameObject.Name;
        if (n.EndsWith("Leg", StringComparison.Ordinal)) return "leg";
        if (n.EndsWith("Arm", StringComparison.Ordinal)) return "arm";
        if (n == "Torso") return "torso";
        if (n == "Bip001 Head") return "head";
        return n.Contains("hield", StringComparison.Ordinal) ? "shield" : "weapon";
    }

    /// <summary>The army of a run: ranks facing each other (clash, battle) or both teams interleaved (brawl).</summary>
    private static Building.UnitLayout LayoutOf(BattleBenchOptions options) =>
        options.Mode == BattleBenchMode.Brawl
            ? Checkerboard(options.Soldiers, MixedKinds(options.RangedShare), options.Spacing)
            : Armies.Ranks(options.Soldiers, MixedKinds(options.RangedShare), spacing: options.Spacing);

    /// <summary>
    /// <paramref name="soldiers"/> soldiers on a square grid <paramref name="spacing"/> apart whose
    /// cells alternate between the teams like a checkerboard: every soldier's neighbours along the
    /// rows and columns are enemies. Each team cycles through <paramref name="kinds"/> on its own, so
    /// both field the same mix; team 1 faces +x, team 2 −x, each toward an enemy.
    /// </summary>
    internal static Building.UnitLayout Checkerboard(int soldiers, IReadOnlyList<Building.UnitID> kinds, float spacing)
    {
        var layout = new Building.UnitLayout();
        int columns = Math.Max(2, (int)MathF.Ceiling(MathF.Sqrt(soldiers)));
        int rows = (soldiers + columns - 1) / columns;
        int n1 = 0, n2 = 0;
        for (int i = 0; i < soldiers; i++)
        {
            int row = i / columns, col = i % columns;
            int team = (row + col) % 2 == 0 ? 1 : 2;
            var id = kinds[(team == 1 ? n1++ : n2++) % kinds.Count];
            var pos = new Vector3((col - (columns - 1) / 2f) * spacing, 0, (row - (rows - 1) / 2f) * spacing);
            layout.SetTile(new Building.Unit(Building.Factions.PathOf(id), team, pos, Armies.Facing(team)));
        }
        return layout;
    }

    /// <summary>The melee kinds, with every n-th soldier a shooting kind so that their share is about <paramref name="rangedShare"/>.</summary>
    private static IReadOnlyList<Building.UnitID> MixedKinds(double rangedShare)
    {
        var melee = Armies.DefaultKinds();
        // With no share asked for, or no shooting kinds in the catalogue, the melee list is
        // returned unchanged.
        if (rangedShare <= 0) return melee;
        var ranged = new List<Building.UnitID>();
        foreach (var s in Content.UnitCatalog.All) if (Content.RangedTemplates.ShooterOf(s) != null) ranged.Add(s.Id);
        if (ranged.Count == 0) return melee;
        // The share becomes one shooter every so many soldiers, so it is only approximate: 0.2
        // gives 5, 0.3 gives 3 (a third), and 0.4 gives 2.5, which rounds to the even 2 (a half).
        // From about 0.7 upwards the period is 1 and everyone shoots.
        int period = Math.Max(1, (int)Math.Round(1 / rangedShare));
        var list = new List<Building.UnitID>();
        // The last place of each period goes to a shooter and the others to melee kinds, each list
        // cycling on its own. With 4 melee kinds, 3 shooting kinds and period 5 the list has 20
        // entries, 4 of them shooters. The length leaves a slot for each shooting kind at least
        // once.
        for (int i = 0, m = 0, r = 0; i < period * Math.Max(melee.Count, ranged.Count); i++)
            list.Add(i % period == period - 1 ? ranged[r++ % ranged.Count] : melee[m++ % melee.Count]);
        return list;
    }

    private static int InFlight(Runtime runtime)
    {
        int n = 0;
        // Counts by the projectile's flags, so one that is used but still in the scene is left
        // out.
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
        // Loading and instantiating below take no runtime argument, so the host's runtime is made
        // current first.
        rt.MakeCurrent();
        double Measure()
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        }
        // A few unmeasured steps come before each of the two measurements, so that the change just
        // made does not fall into the timed ones.
        host.RunFrames(5);
        double without = Measure();
        var template = Resources.Load("arrow")!;
        var arrows = new List<GameObject>(count);
        // A fixed seed gives the same arrow places and directions in each run, which keeps results
        // comparable.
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
        // Counted after the timed steps, so arrows used up on the way do not dilute the cost. An
        // extra 2 ms per step with 2000 in the air comes to 1 us each.
        int flying = InFlight(rt);
        foreach (var a in arrows) GameObject.Destroy(a);
        // One more step after the Destroy calls, so the arrows are cleared before the caller goes
        // on.
        host.RunFrames(1);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"projectile cost: {without:0.00} ms/step without, {with:0.00} ms/step with {flying} arrows in the air: {(with - without) * 1000 / Math.Max(1, flying):0.00} us per projectile per step"));
    }

    /// <summary>What the game's components are, for the report.</summary>
    private static readonly Dictionary<string, string> Roles = new(StringComparer.Ordinal)
    {
        ["UnitHandler"] = "agents: health, aim, target choice",
        ["PhysicsAnimation"] = "balance drivers: stand, walk, turn, ground probe",
        ["AttackHandler"] = "attack timers",
        ["SwingAttack"] = "swings",
        ["HoldWeapon"] = "weapon lift",
        ["JointFixer"] = "grip strength in slow motion",
        ["InterpolateFixer"] = "drawing smoothing switch",
        ["ParticleEffect"] = "effects",
        ["EffectLifetime"] = "effect lifetimes",
    };

    /// <summary>The component steps by type, per step, from the timed steps; and the target choice on its own.</summary>
    private static void WriteComponentSteps(TextWriter output, StepProfiler profiler, int profiledSteps, int agents, double choiceUs, float dt)
    {
        var inv = CultureInfo.InvariantCulture;
        if (profiledSteps == 0) return;
        var rows = new List<StepProfiler.Entry>(profiler.Entries);
        rows.Sort((a, b) => b.Milliseconds.CompareTo(a.Milliseconds));
        double total = 0;
        // The total includes all entries, although only the ten most expensive are listed below,
        // so the lines may add up to less.
        foreach (var e in rows) total += e.Milliseconds;
        output.WriteLine(string.Create(inv, $"  component steps {total / profiledSteps:0.00}ms per step (timed on {profiledSteps} steps, by type):"));
        int shown = 0;
        foreach (var e in rows)
        {
            if (shown++ == 10) break;
            // A type without an entry in Roles is printed by its name alone.
            string role = Roles.TryGetValue(e.Type.Name, out var r) ? " (" + r + ")" : "";
            output.WriteLine(string.Create(inv, $"    {e.Type.Name}{role}, {e.Step}: {e.Milliseconds / profiledSteps:0.000}ms, {e.Calls / (double)profiledSteps:0} calls"));
        }
        // Each agent chooses again about every 2 s (on its frame slot), so about agents * dt / 2.02 choices per step.
        double perStep = agents * dt / 2.02;
        // An estimate built from two numbers: with 1000 agents and a step of 0.02 s, about 9.9
        // agents choose per step, and at 5 us each that is roughly 0.050 ms.
        output.WriteLine(string.Create(inv, $"    of the agents: target choice about {perStep * choiceUs / 1000:0.000}ms ({perStep:0.0} choices per step, {choiceUs:0.0} us each, timed after the run)"));
    }

    /// <summary>Mean time of one target choice over every living agent (run once each after measuring).</summary>
    /// <summary>The first choice of a soldier without a target, timed over the whole crowd; the targets are put back after.</summary>
    private static double TimeFreshTargetChoice(UnitHandler[] team1, UnitHandler[] team2)
    {
        int n = 0;
        double ms = 0;
        foreach (var team in new[] { team1, team2 })
        {
            var kept = new Transform?[team.Length];
            // Targets are cleared before the clock starts, so only the choices are timed. The
            // saved ones, those of dead soldiers included, go back after the clock has stopped and
            // before the next team is handled.
            for (int i = 0; i < team.Length; i++) { kept[i] = team[i].target; team[i].target = null; }
            long t0 = Stopwatch.GetTimestamp();
            foreach (var u in team) if (u.Alive) { u.Check(); n++; }
            ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            for (int i = 0; i < team.Length; i++) team[i].target = kept[i];
        }
        return n == 0 ? 0 : ms * 1000 / n;
    }

    /// <summary>
    /// Here the soldiers keep the targets they have, which makes this the cost of choosing again.
    /// The mean is in microseconds per living soldier, and 0 when nobody is alive.
    /// </summary>
    private static double TimeTargetChoice(UnitHandler[] team1, UnitHandler[] team2)
    {
        int n = 0;
        long t0 = Stopwatch.GetTimestamp();
        foreach (var u in team1) if (u.Alive) { u.Check(); n++; }
        foreach (var u in team2) if (u.Alive) { u.Check(); n++; }
        return n == 0 ? 0 : Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / n;
    }

    /// <summary>The machine's one-minute load average where the system tells it (Linux), else "?".</summary>
    private static string LoadAverage()
    {
        // The first of the space-separated fields is the one-minute figure. On systems without
        // this path the read raises an IOException, and the report shows "?" instead of failing.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// Prefers the health held by the UnitUIInfo component and falls back to the unit's current
    /// health where there is none.
    /// </summary>
    private static float HealthOf(UnitHandler u) => u.GetComponent<UnitUIInfo>()?.health ?? u.m_health;

    private static int Alive(UnitHandler[] team)
    {
        int n = 0;
        for (int i = 0; i < team.Length; i++) if (team[i].Alive) n++;
        return n;
    }

    /// <summary>
    /// Reused between calls so that sampling contacts does not allocate each time, and kept per
    /// thread so that two threads cannot overwrite each other's positions. It grows when an army
    /// needs more room; entries beyond the current army are leftovers and are not read.
    /// </summary>
    [ThreadStatic] private static Vector3[]? _positions;

    /// <summary>Living soldiers with a living enemy's torso within <paramref name="distance"/> of their own.</summary>
    private static int CountContact(UnitHandler[] team1, UnitHandler[] team2, float distance)
    {
        int n1 = team1.Length, n2 = team2.Length;
        var pos = _positions is { } p && p.Length >= n1 + n2 ? p : _positions = new Vector3[n1 + n2];
        // The dead keep their slot but get NaN as position. A distance to NaN is NaN, which fails
        // the comparison below, so they are never found as an enemy; the loop also skips them as
        // the soldier asking.
        for (int i = 0; i < n1; i++) pos[i] = team1[i].Alive ? team1[i].Position : new Vector3(float.NaN);
        for (int i = 0; i < n2; i++) pos[n1 + i] = team2[i].Alive ? team2[i].Position : new Vector3(float.NaN);
        float d2 = distance * distance;
        int count = 0;
        for (int i = 0; i < n1 + n2; i++)
        {
            var me = pos[i];
            if (float.IsNaN(me.X)) continue;
            // Team 1 fills the front of the array and team 2 the rest, so each soldier scans only
            // the other side's range. With 3 and 2 soldiers, index 1 scans 3 to 4 and index 4
            // scans 0 to 2. The scan stops at the first enemy in reach, so a soldier counts once
            // however many are near.
            int from = i < n1 ? n1 : 0, to = i < n1 ? n1 + n2 : n1;
            for (int j = from; j < to; j++)
                if (Vector3.DistanceSquared(me, pos[j]) <= d2) { count++; break; }
        }
        return count;
    }
}
