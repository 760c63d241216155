using System.Numerics;

namespace Brawlfield.Engine;

public sealed partial class PhysicsWorld
{
    // ---- physics steps on several threads -----------------------------------------------------

    /// <summary>
    /// True while a pass of physics steps runs on several threads: the world is only read, bodies are
    /// pushed and given velocities; what would change the library's shared state waits for the pass's end.
    /// </summary>
    internal bool InParallelSteps { get; private set; }

    /// <summary>The library's worker threads when the world steps multithreaded (and its threads are ready: they start with the first step).</summary>
    int IWorkerPool.Workers =>
        _settings.Multithreaded && !_disposed && Jitter2.Parallelization.ThreadPool.InstanceInitialized ? Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : 1;

    void IWorkerPool.Run(int tasks, Action<int> task)
    {
        // The pool is used only under the gate. Awake workers poll for work without pause: they go back
        // to sleep at once, as between steps (the renderer shares the cores; keeping them awake into the
        // world's step measured the same).
        lock (LibraryGate)
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            try
            {
                for (int t = 0; t < tasks; t++) pool.AddTask(task, t);
                pool.Execute();
            }
            finally { pool.PauseWorkers(); }
        }
    }

    internal enum VelocityChange { Set, SetAngular, Add, AddAngular }

    private readonly List<(Rigidbody Body, int Order, VelocityChange Kind, Vector3 Value)> _deferredVelocities = new();
    private readonly object _deferredGate = new();

    void IRuntimeModule.BeginParallelSteps(Runtime runtime)
    {
        if (_disposed) return;
        BringQueriesUpToDate();
        InParallelSteps = true;
    }

    void IRuntimeModule.EndParallelSteps(Runtime runtime)
    {
        InParallelSteps = false;
        if (_deferredVelocities.Count == 0) return;
        // In the order of the bodies whichever thread came first; one body's changes in the order given.
        _deferredVelocities.Sort(static (a, b) => a.Body.Key != b.Body.Key ? a.Body.Key.CompareTo(b.Body.Key) : a.Order.CompareTo(b.Order));
        foreach (var (body, _, kind, value) in _deferredVelocities)
        {
            if (body.IsDestroyed) continue;
            switch (kind)
            {
                case VelocityChange.Set: body.Velocity = value; break;
                case VelocityChange.SetAngular: body.AngularVelocity = value; break;
                case VelocityChange.Add: body.AddForce(value, ForceMode.VelocityChange); break;
                case VelocityChange.AddAngular: body.AddTorque(value, ForceMode.VelocityChange); break;
            }
        }
        _deferredVelocities.Clear();
    }

    /// <summary>
    /// A velocity change given inside a parallel pass to a body whose change would touch the
    /// library's shared state (a sleeping body wakes its island; a swept body moves in the tree): made at the pass's end.
    /// </summary>
    internal void DeferVelocity(Rigidbody body, VelocityChange kind, Vector3 value)
    {
        lock (_deferredGate) _deferredVelocities.Add((body, _deferredVelocities.Count, kind, value));
    }
}
