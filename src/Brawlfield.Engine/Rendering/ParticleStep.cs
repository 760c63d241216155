namespace Brawlfield.Engine;

/// <summary>
/// Advances every enabled particle effect of a runtime once a frame, after the frame step: one pass
/// over the runtime's effects instead of a component call each (a battle keeps a thousand or more
/// alive). The pass stays on the stepping thread: on the physics workers it took as long (0.42 against
/// 0.43 ms for 1100 effects), waking them costing as much as the work.
/// </summary>
internal sealed class ParticleStep(Runtime runtime)
{
    public void Run(float dt, StepProfiler? profiler)
    {
        if (dt <= 0) return;
        var effects = RenderWorld.For(runtime).Particles;
        int n = effects.Count;
        if (n == 0) return;
        long start = profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // An effect changes only its own particles: the set of effects stays as it is through the pass.
        for (int i = 0; i < n; i++)
        {
            var fx = effects[i];
            try { fx.Simulate(dt); }
            catch (Exception e) { Lifecycle.Report(e, fx, "particle step"); }
        }
        if (profiler != null)
        {
            var entry = profiler.EntryFor("frame step", typeof(ParticleEffect));
            entry.Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            entry.Calls += n;
        }
    }
}
