/*
 * Times a battle stepped frame by frame on a headless host and returns how many times faster than
 * real time it ran. Run sets up the runtime, loads the battle scene, spawns the ranks, steps a
 * warm-up and then times each frame on its own. Two Stamp modules around the runtime's setup add
 * up physics time in static fields, while UnitHandler gathers its own static counters for target
 * choice. Those counters are zeroed after the warm-up, so the order of warm-up, reset and measured
 * loop has to stay.
 */
using System.Diagnostics;
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Scenes;

/// <summary>
/// The battle benchmark: N soldiers of mixed melee kinds in ranks, stepped headless at the fixed
/// step with all behaviour and physics. Prints per-step timings, where the time goes, allocation per
/// step, and as its last line <c>realtime_factor=… soldiers=N</c>.
/// </summary>
public static class BattleBench
{
    /// <summary>Marks the start and the end of the physics world's step inside a physics step.</summary>
    private sealed class Stamp(bool start) : IRuntimeModule
    {
        /// <summary>
        /// Static because the opening and the closing stamp are two instances that share one
        /// measurement. Both hold raw Stopwatch ticks: Began is overwritten at each step, while
        /// Physics keeps growing until Run resets it.
        /// </summary>
        public static long Began, Physics;
        public void PhysicsStep(Runtime runtime, float fixedDeltaTime)
        {
            long now = Stopwatch.GetTimestamp();
            if (start) Began = now; else Physics += now - Began;
        }
    }

    public static double Run(int soldiers, double seconds, TextWriter output, bool deterministic = false, int seed = 1, double warmupSeconds = 2)
    {
        var host = new HeadlessHost(seed);
        // Registered before Setup, with its partner after it, so the modules that Setup adds lie
        // between the two. Moving either call changes what counts as physics time.
        host.Runtime.AddModule(new Stamp(true));
        GameBootstrap.Setup(host.Runtime, deterministic, multithreaded: true);
        host.Runtime.AddModule(new Stamp(false));
        host.Runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        LogSinks.ConsoleLevel = LogLevel.Warning;
        var manager = Core.StartManager.Instance!;
        var layout = Armies.Ranks(soldiers);

        long t0 = Stopwatch.GetTimestamp();
        manager.StartLevelWithLayout(layout);
        double spawnMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spawn: {soldiers} soldiers in {spawnMs:0.0} ms ({spawnMs * 1000 / Math.Max(1, soldiers):0} us each)"));

        // Warm-up: the first steps compile code and settle the ranks.
        long w0 = Stopwatch.GetTimestamp();
        // Game seconds become whole frames by rounding: 2 s at a frame time of 0.02 s would be 100
        // frames.
        int warmFrames = (int)Math.Round(warmupSeconds / host.FrameTime);
        host.RunFrames(warmFrames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up: {warmFrames} steps in {Stopwatch.GetElapsedTime(w0).TotalMilliseconds:0} ms"));

        // The duration must round to at least one frame, because the statistics below index stepMs
        // and divide by frames.
        int frames = (int)Math.Round(seconds / host.FrameTime);
        var stepMs = new double[frames];
        Stamp.Physics = 0;
        UnitHandler.CheckTicks = 0; UnitHandler.CheckCount = 0;
        // Counts allocations made on this thread, so those of worker threads are not in the
        // figure.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        double game0 = host.Runtime.Time.GameSeconds;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            stepMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            if ((i + 1) % 50 == 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={host.Runtime.Time.GameSeconds:0.0}s step={stepMs[i]:0.00}ms alive1={manager.GetUnitsAliveForTeam(1)} alive2={manager.GetUnitsAliveForTeam(2)}"));
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double simulated = host.Runtime.Time.GameSeconds - game0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Sorting turns positions into percentiles: with 200 frames the median is index 100, p95
        // index 190 and the maximum index 199.
        Array.Sort(stepMs);
        double mean = wall * 1000 / frames;
        // Measuring from timestamp 0 converts the summed ticks into a time span.
        double physicsMs = Stopwatch.GetElapsedTime(0, Stamp.Physics).TotalMilliseconds / frames;
        double checkMs = Stopwatch.GetElapsedTime(0, UnitHandler.CheckTicks).TotalMilliseconds / frames;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"steps={frames} mean={mean:0.00}ms median={stepMs[frames / 2]:0.00}ms p95={stepMs[(int)(frames * 0.95)]:0.00}ms max={stepMs[^1]:0.00}ms"));
        output.WriteLine(string.Create(inv, $"time per step: physics world (step + contacts) {physicsMs:0.00}ms, target choice {checkMs:0.00}ms ({UnitHandler.CheckCount / (double)frames:0.0} choices/step), other behaviour {mean - physicsMs - checkMs:0.00}ms"));
        output.WriteLine(string.Create(inv, $"allocated {allocated / (double)frames / 1024:0.0} KiB/step ({allocated / (double)frames / Math.Max(1, soldiers):0.0} B per soldier per step), gen0 GCs {GC.CollectionCount(0) - gc0}, gen2 GCs {GC.CollectionCount(2) - gc2}"));
        output.WriteLine(string.Create(inv, $"cores={Environment.ProcessorCount} deterministic={deterministic}"));
        // Simulated over wall seconds: 10 s of battle stepped in 4 s gives 2.50.
        double factor = simulated / wall;
        output.WriteLine(string.Create(inv, $"realtime_factor={factor:0.00} soldiers={soldiers}"));
        host.Dispose();
        return factor;
    }
}
