using Brawlfield.Building;

namespace Brawlfield.Scenes;

/// <summary>The result of one battle of a batch, with the seed it was played with.</summary>
public readonly record struct SeededOutcome(int Seed, BattleOutcome Outcome)
{
    /// <summary>The battle's result line with <c>"seed":N</c> first.</summary>
    public string ToJson() => "{\"seed\":" + Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + Outcome.ToJson()[1..];
}

/// <summary>
/// Plays one battle per seed, each in a runtime of its own. Side by side, the battles share the
/// cores (each physics world then steps on its own thread); one at a time, each uses the physics
/// library's workers. The deterministic solver gives the same result either way.
/// </summary>
public static class SeedBatch
{
    /// <param name="layoutFor">Reads the layout for a new runtime's templates.</param>
    /// <param name="parallel">Run several battles at once (as many as there are cores).</param>
    /// <param name="done">Called once per finished battle, in seed order (from the calling thread).</param>
    public static void Run(IReadOnlyList<int> seeds, Func<BattleRun, UnitLayout> layoutFor, double maxSeconds, bool parallel,
        Action<SeededOutcome> done)
    {
        if (!parallel)
        {
            foreach (var seed in seeds) done(new SeededOutcome(seed, Play(seed, layoutFor, maxSeconds, multithreaded: true)));
            return;
        }
        var results = new BattleOutcome?[seeds.Count];
        var failures = new Exception?[seeds.Count];
        int next = 0;
        var ready = new SemaphoreSlim(0);
        var workers = new Thread[Math.Min(seeds.Count, Environment.ProcessorCount)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next) - 1) < seeds.Count)
                {
                    try { results[i] = Play(seeds[i], layoutFor, maxSeconds, multithreaded: false); }
                    catch (Exception e) { failures[i] = e; }
                    ready.Release();
                }
            }) { IsBackground = true, Name = "battle " + w };
            workers[w].Start();
        }
        // Report in seed order as soon as each next battle is in.
        for (int reported = 0; reported < seeds.Count;)
        {
            ready.Wait();
            while (reported < seeds.Count && (results[reported] != null || failures[reported] != null))
            {
                if (failures[reported] is { } e) throw new AggregateException("The battle of seed " + seeds[reported] + " failed.", e);
                done(new SeededOutcome(seeds[reported], results[reported]!.Value));
                reported++;
            }
        }
        foreach (var t in workers) t.Join();
    }

    private static BattleOutcome Play(int seed, Func<BattleRun, UnitLayout> layoutFor, double maxSeconds, bool multithreaded)
    {
        using var run = new BattleRun(seed, deterministic: true, multithreaded: multithreaded);
        run.Start(layoutFor(run));
        return run.RunToEnd(maxSeconds);
    }
}
