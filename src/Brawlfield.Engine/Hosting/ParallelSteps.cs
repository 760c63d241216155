namespace Brawlfield.Engine;

/// <summary>
/// Runs the steps of one kind of the components marked for it (<see cref="IParallelPhysicsStep"/>,
/// <see cref="IParallelFrameStep"/>: <paramref name="hook"/>) as one pass, on the threads of a
/// module's worker pool (<see cref="IWorkerPool"/>; without one, on the stepping thread). Each thread
/// takes a run of neighbouring groups in the order they first appear, and steps its groups'
/// components in their order; the runtime is current on every thread of the pass. A step that throws
/// is reported after the pass, in the order of the steps, like a failure in the ordinary pass. A step
/// that asks to run serially (<see cref="Component.StepSerially"/>) leaves itself and the rest of its
/// group's steps to the step list's walk after the pass, where they run in their places in the order
/// (<see cref="LeftForWalk"/>), one thread or many alike.
/// </summary>
internal sealed class ParallelSteps(Runtime runtime, Hooks hook)
{
    [ThreadStatic] private static ParallelSteps? t_running;
    [ThreadStatic] private static int t_index;

    /// <summary>Fewest groups a thread is given: below that, waking a thread costs more than it saves.</summary>
    private const int MinGroupsPerThread = 16;

    private Component[] _batch = new Component[64];
    private int[] _groupOf = new int[64];
    private int[] _order = new int[64];
    private Exception?[] _failures = new Exception?[64];
    private bool[] _leftForWalk = new bool[64];
    private bool[] _groupLeft = new bool[16];
    private int[] _walkPlaces = new int[16];
    private int _walkCount;
    private volatile bool _anyLeft;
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
        _walkCount = 0;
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
        if (_anyLeft) ListLeftForWalk(list);
    }

    /// <summary>
    /// The places in <see cref="StepList.Items"/>, in ascending order, of the steps the last pass left
    /// for the walk after it (until the list compacts, at the walk's end).
    /// </summary>
    public ReadOnlySpan<int> LeftForWalk => _walkPlaces.AsSpan(0, _walkCount);

    /// <summary>
    /// Called by a step inside a pass: leaves it, and the steps of its group after it, to the walk after
    /// the pass. False outside a pass (the caller goes on and does the work itself).
    /// </summary>
    internal static bool LeaveForWalk()
    {
        var pass = t_running;
        if (pass == null) return false;
        int i = t_index;
        pass._leftForWalk[i] = true;
        pass._groupLeft[pass._groupOf[i]] = true;
        pass._anyLeft = true;
        return true;
    }

    private void ListLeftForWalk(StepList list)
    {
        _anyLeft = false;
        Array.Clear(_groupLeft, 0, _groups);
        for (int i = 0; i < _count; i++)
        {
            if (!_leftForWalk[i]) continue;
            _leftForWalk[i] = false;
            // A step that left the list during the pass (destroyed by a step beside it) has no place.
            int at = list.IndexOf(_batch[i]);
            if (at < 0) continue;
            if (_walkCount == _walkPlaces.Length) Array.Resize(ref _walkPlaces, _walkCount * 2);
            _walkPlaces[_walkCount++] = at;
        }
        // The batch is in the list's order and compaction keeps it, so the places rise already.
        _walkPlaces.AsSpan(0, _walkCount).Sort();
    }

    /// <summary>The steps of the last pass (kept until the next), for timing them by type.</summary>
    public ReadOnlySpan<Component> LastBatch => _batch.AsSpan(0, _count);

    /// <summary>Lists the marked, started components and numbers their groups in order of first appearance.</summary>
    private void Collect(Component?[] items, int start, int end)
    {
        Array.Clear(_batch, 0, _count);
        _count = 0; _groups = 0;
        // Numbers unique among every pass of the runtime: an object may be a group in passes of both kinds.
        _pass = runtime.NextParallelCollection();
        for (int i = start; i < end; i++)
        {
            var c = items[i];
            if (c == null || !c.Registered || !c.Started || (c.HookSet & hook) == 0) continue;
            if (_count == _batch.Length)
            {
                int n = _count * 2;
                Array.Resize(ref _batch, n); Array.Resize(ref _groupOf, n); Array.Resize(ref _order, n); Array.Resize(ref _failures, n);
                Array.Resize(ref _leftForWalk, n);
            }
            var group = ((IParallelStep)c).StepGroup;
            if (group.ParallelPass != _pass) { group.ParallelPass = _pass; group.ParallelGroup = _groups++; }
            _groupOf[_count] = group.ParallelGroup;
            _batch[_count++] = c;
        }
        if (_groupLeft.Length < _groups) _groupLeft = new bool[Math.Max(_groups, _groupLeft.Length * 2)];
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
        if (_groupLeft[_groupOf[i]]) { _leftForWalk[i] = true; return; }   // an earlier step of its group left for the walk
        t_running = this; t_index = i;
        try { step.Invoke(_batch[i]); }
        catch (Exception e) { _failures[i] = e; _anyFailure = true; }
        finally { t_running = null; }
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
