namespace Brawlfield.Engine;

/// <summary>
/// Runs the physics steps of the components marked with <see cref="IParallelPhysicsStep"/> as one
/// pass, on the threads of a module's worker pool (<see cref="IWorkerPool"/>; without one, on the
/// stepping thread). Each thread takes a run of neighbouring groups in the order they first appear,
/// and steps its groups' components in their order; the runtime is current on every thread of the
/// pass. A step that throws is reported after the pass, in the order of the steps, like a failure in
/// the ordinary pass.
/// </summary>
internal sealed class ParallelSteps(Runtime runtime)
{
    /// <summary>Fewest groups a thread is given: below that, waking a thread costs more than it saves.</summary>
    private const int MinGroupsPerThread = 16;

    private Component[] _batch = new Component[64];
    private int[] _groupOf = new int[64];
    private int[] _order = new int[64];
    private Exception?[] _failures = new Exception?[64];
    private int[] _runStart = new int[2];
    private int _count, _groups, _runs, _splitInto, _pass;
    private int _listVersion = -1, _startsVersion = -1;
    private volatile bool _anyFailure;
    private IComponentStep? _step;
    private Action<int>? _runTask;

    /// <summary>The marked steps of <paramref name="list"/> from <paramref name="start"/> on (the first of them sits there), run as one pass.</summary>
    public void Run<TStep>(StepList list, int start, int end, TStep step) where TStep : struct, IComponentStep
    {
        // The steps taking part change only when marked components join, leave or start: the list is made again then.
        if (list.ParallelVersion != _listVersion || runtime.ParallelStartsVersion != _startsVersion)
        {
            Collect(list.Items, start, end);
            _listVersion = list.ParallelVersion;
            _startsVersion = runtime.ParallelStartsVersion;
            _splitInto = 0;
        }
        var modules = runtime.Modules;
        for (int m = 0; m < modules.Count; m++) modules[m].BeginParallelSteps(runtime);
        try
        {
            var pool = WorkerPool(modules);
            _runs = Math.Clamp(_groups / MinGroupsPerThread, 1, pool?.Workers ?? 1);
            if (_runs == 1)
            {
                for (int i = 0; i < _count; i++) Invoke(step, i);
            }
            else
            {
                if (_splitInto != _runs) { SplitIntoRuns(); _splitInto = _runs; }
                _step = step;
                _runTask ??= RunOnWorker;
                pool!.Run(_runs, _runTask);
                _step = null;
            }
        }
        finally
        {
            for (int m = 0; m < modules.Count; m++) modules[m].EndParallelSteps(runtime);
        }
        if (_anyFailure) ReportFailures(step.Name);
    }

    /// <summary>The steps of the last pass (kept until the next), for timing them by type.</summary>
    public ReadOnlySpan<Component> LastBatch => _batch.AsSpan(0, _count);

    /// <summary>Lists the marked, started components and numbers their groups in order of first appearance.</summary>
    private void Collect(Component?[] items, int start, int end)
    {
        Array.Clear(_batch, 0, _count);
        _count = 0; _groups = 0; _pass++;
        for (int i = start; i < end; i++)
        {
            var c = items[i];
            if (c == null || !c.Registered || !c.Started || (c.HookSet & Hooks.ParallelFixedUpdate) == 0) continue;
            if (_count == _batch.Length)
            {
                int n = _count * 2;
                Array.Resize(ref _batch, n); Array.Resize(ref _groupOf, n); Array.Resize(ref _order, n); Array.Resize(ref _failures, n);
            }
            var group = ((IParallelPhysicsStep)c).StepGroup;
            if (group.ParallelPass != _pass) { group.ParallelPass = _pass; group.ParallelGroup = _groups++; }
            _groupOf[_count] = group.ParallelGroup;
            _batch[_count++] = c;
        }
    }

    /// <summary>Sorts the steps by run (a run is a stretch of neighbouring groups), keeping their order within each run.</summary>
    private void SplitIntoRuns()
    {
        if (_runStart.Length < _runs + 1) _runStart = new int[_runs + 1];
        Array.Clear(_runStart, 0, _runs + 1);
        for (int i = 0; i < _count; i++) _runStart[RunOf(i) + 1]++;
        for (int r = 0; r < _runs; r++) _runStart[r + 1] += _runStart[r];
        Span<int> next = stackalloc int[_runs];
        _runStart.AsSpan(0, _runs).CopyTo(next);
        for (int i = 0; i < _count; i++) _order[next[RunOf(i)]++] = i;
    }

    private int RunOf(int i) => (int)((long)_groupOf[i] * _runs / _groups);

    private void RunOnWorker(int run)
    {
        var previous = Runtime.SwapCurrent(runtime);
        try
        {
            var step = _step!;
            for (int k = _runStart[run]; k < _runStart[run + 1]; k++) Invoke(step, _order[k]);
        }
        finally { Runtime.SwapCurrent(previous); }
    }

    private void Invoke<TStep>(TStep step, int i) where TStep : IComponentStep
    {
        try { step.Invoke(_batch[i]); }
        catch (Exception e) { _failures[i] = e; _anyFailure = true; }
    }

    private static IWorkerPool? WorkerPool(IReadOnlyList<IRuntimeModule> modules)
    {
        for (int m = 0; m < modules.Count; m++) if (modules[m] is IWorkerPool p) return p;
        return null;
    }

    private void ReportFailures(string stepName)
    {
        _anyFailure = false;
        for (int i = 0; i < _count; i++)
        {
            if (_failures[i] is not { } e) continue;
            _failures[i] = null;
            Lifecycle.Report(e, _batch[i], stepName);
        }
    }
}
