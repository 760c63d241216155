using Brawlfield.Building;

namespace Brawlfield.Runs;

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
        Action<SeededOutcome> done) =>
        RunInOrder(seeds.Count, i => Play(seeds[i], layoutFor, maxSeconds, multithreaded: !parallel), parallel,
            (i, outcome) => done(new SeededOutcome(seeds[i], outcome)),
            (i, e) => new AggregateException("The battle of seed " + seeds[i] + " failed.", e));

    /// <summary>
    /// Plays jobs 0 … count−1 and hands each result to <paramref name="done"/> in job order, from
    /// the calling thread, as soon as it and every job before it are in. Side by side, as many jobs
    /// run at once as there are cores (each on a thread of its own); a job that throws stops the
    /// reporting at that job with the error <paramref name="failure"/> makes of it.
    /// </summary>
    public static void RunInOrder<T>(int count, Func<int, T> play, bool parallel, Action<int, T> done,
        Func<int, Exception, Exception>? failure = null)
    {
        if (!parallel)
        {
            for (int i = 0; i < count; i++) done(i, play(i));
            return;
        }
        var results = new T[count];
        var finished = new bool[count];
        var failures = new Exception?[count];
        int next = 0;
        using var ready = new SemaphoreSlim(0);
        var workers = new Thread[Math.Min(count, Environment.ProcessorCount)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next) - 1) < count)
                {
                    try { results[i] = play(i); }
                    catch (Exception e) { failures[i] = e; }
                    Volatile.Write(ref finished[i], true);
                    ready.Release();
                }
            }) { IsBackground = true, Name = "battle " + w };
            workers[w].Start();
        }
        try
        {
            for (int reported = 0; reported < count;)
            {
                ready.Wait();
                while (reported < count && Volatile.Read(ref finished[reported]))
                {
                    if (failures[reported] is { } e) throw failure?.Invoke(reported, e) ?? new AggregateException(e);
                    done(reported, results[reported]);
                    results[reported] = default!;
                    reported++;
                }
            }
        }
        finally
        {
            // Let the workers run out (no new job starts) before the semaphore goes.
            Interlocked.Exchange(ref next, count);
            foreach (var t in workers) t.Join();
        }
    }

    /// <summary>
    /// Runs <paramref name="play"/> for every job index 0..count−1 on as many threads as there are
    /// cores (each job builds and steps its own runtimes on its thread) and returns the results in
    /// job order. The first failure is rethrown once every thread has finished.
    /// </summary>
    public static T[] Map<T>(int count, Func<int, T> play, int threads = 0)
    {
        var results = new T[count];
        Exception? failure = null;
        int next = 0;
        var workers = new Thread[Math.Max(1, Math.Min(count, threads > 0 ? threads : Environment.ProcessorCount))];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next) - 1) < count && Volatile.Read(ref failure) == null)
                {
                    try { results[i] = play(i); }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                }
            }) { IsBackground = true, Name = "battle " + w };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        if (failure != null) throw new AggregateException("A battle of the batch failed.", failure);
        return results;
    }

    private static BattleOutcome Play(int seed, Func<BattleRun, UnitLayout> layoutFor, double maxSeconds, bool multithreaded)
    {
        using var run = new BattleRun(seed, deterministic: true, multithreaded: multithreaded);
        run.Start(layoutFor(run));
        return run.RunToEnd(maxSeconds);
    }
}
