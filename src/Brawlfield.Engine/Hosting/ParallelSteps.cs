namespace Brawlfield.Engine;

/// <summary>
/// Runs the steps of one kind of the components marked for it (<see cref="IParallelPhysicsStep"/>,
/// <see cref="IParallelFrameStep"/>: <paramref name="hook"/>) as one pass, on the threads of a
/// module's worker pool (<see cref="IWorkerPool"/>; without one, on the stepping thread). The groups
/// are cut into runs of neighbours in the order they first appear, a few per thread; a thread steps
/// a run's groups' components in their order; the runtime is current on every thread of the pass. A step that throws
/// is reported after the pass, in the order of the steps, like a failure in the ordinary pass. A step
/// that asks to run serially (<see cref="Component.StepSerially"/>) leaves itself and the rest of its
/// group's steps to the step list's walk after the pass, where they run in their places in the order
/// (<see cref="LeftForWalk"/>), one thread or many alike.
/// <para>
/// The pass keeps its steps in the step list's order. A started component of a new group (a shot, a
/// soldier that just arrived) joins at the end, as the step list adds it at its end; one that leaves
/// leaves a hole. The steps are listed again from the step list when a component joins a group that
/// already has steps, or once holes are an eighth of them.
/// </para>
/// </summary>
internal sealed class ParallelSteps(Runtime runtime, Hooks hook)
{
    /// <summary>The step kind's mark: <see cref="Hooks.ParallelFixedUpdate"/> or <see cref="Hooks.ParallelUpdate"/>.</summary>
    public Hooks Hook => hook;

    [ThreadStatic] private static ParallelSteps? _running;
    [ThreadStatic] private static int _index;

    /// <summary>The component whose step runs inside a parallel pass on this thread, or null outside every pass.</summary>
    internal static Component? RunningStep => _running?._batch[_index];

    /// <summary>Fewest groups a thread is given: below that, waking a thread costs more than it saves.</summary>
    private const int MIN_GROUPS_PER_THREAD = 16;
    /// <summary>Runs per worker: the threads awake first take the runs of those still waking.</summary>
    private const int RUNS_PER_WORKER = 4;

    private Component?[] _batch = new Component?[64];
    private int[] _groupOf = new int[64];
    private int[] _order = new int[64];
    private Exception?[] _failures = new Exception?[64];
    private bool[] _leftForWalk = new bool[64];
    private bool[] _groupLeft = new bool[16];
    private int[] _walkPlaces = new int[16];
    private readonly Dictionary<Component, int> _slot = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _joining = new();
    private int _walkCount, _holes;
    private volatile bool _anyLeft;
    private int[] _runStart = new int[2];
    private int _count, _groups, _runs, _splitInto, _pass;
    private bool _relist = true;
    private volatile bool _anyFailure;
    private IComponentStep? _step;
    private Action<int>? _runTask;

    /// <summary>A marked component that is listed and started: it takes part from the next pass on.</summary>
    public void Joined(Component c)
    {
        if (_relist) return;
        _joining.Add(c);
        // Many joining without a pass between them (physics steps while time stands still): list them all at the next.
        if (_joining.Count > 4096) { _relist = true; _joining.Clear(); }
    }

    /// <summary>A marked component that left the step list.</summary>
    public void Left(Component c)
    {
        if (_relist || !_slot.Remove(c, out int i)) return;
        _batch[i] = null;
        if (++_holes * 8 > _count) _relist = true;
    }

    /// <summary>The marked steps of <paramref name="list"/> from <paramref name="start"/> on (the first of them sits there), run as one pass.</summary>
    public void Run<TStep>(StepList list, int start, int end, TStep step) where TStep : struct, IComponentStep
    {
        if (_joining.Count > 0 && !_relist) Join(list);
        if (_relist) Collect(list.Items, start, end);
        _walkCount = 0;
        var modules = runtime.Modules;
        for (int m = 0; m < modules.Count; m++) modules[m].BeginParallelSteps(runtime);
        try
        {
            var pool = WorkerPool(modules);
            _runs = Math.Clamp(_groups / MIN_GROUPS_PER_THREAD, 1, (pool?.Workers ?? 1) * RUNS_PER_WORKER);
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
        var pass = _running;
        if (pass == null) return false;
        int i = _index;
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
            int at = _batch[i] is { } c ? list.IndexOf(c) : -1;
            if (at < 0) continue;
            if (_walkCount == _walkPlaces.Length) Array.Resize(ref _walkPlaces, _walkCount * 2);
            _walkPlaces[_walkCount++] = at;
        }
        // The batch follows the list's order and compaction keeps it, so this finds them nearly sorted.
        _walkPlaces.AsSpan(0, _walkCount).Sort();
    }

    /// <summary>The steps of the last pass (holes left as null), for timing them by type.</summary>
    public ReadOnlySpan<Component?> LastBatch => _batch.AsSpan(0, _count);

    /// <summary>Lists the marked, started components and numbers their groups in order of first appearance.</summary>
    private void Collect(Component?[] items, int start, int end)
    {
        Array.Clear(_batch, 0, _count);
        _count = 0; _groups = 0; _holes = 0; _pass++;
        _slot.Clear();
        _joining.Clear();
        for (int i = start; i < end; i++)
        {
            var c = items[i];
            if (c == null || !c.Registered || !c.Started || (c.HookSet & hook) == 0) continue;
            Append(c, NumberGroup(((IParallelStep)c).StepGroup));
        }
        _relist = false;
        _splitInto = 0;
    }

    /// <summary>Adds the components that joined since the last pass at the end, each of a group new to the pass; else lists again.</summary>
    private void Join(StepList list)
    {
        _joinedFrom = _groups;
        foreach (var c in _joining)
        {
            if (!c.Registered || !c.Started || _slot.ContainsKey(c) || list.IndexOf(c) < 0) continue;
            var group = ((IParallelStep)c).StepGroup;
            // The group's steps must stay in their order: one joining a group already here lists them all again.
            if (PassOf(group) == _pass && !JoinedThisTime(group)) { _relist = true; break; }
            Append(c, NumberGroup(group));
        }
        _joining.Clear();
        _joinedFrom = int.MaxValue;
        _splitInto = 0;
    }

    // Groups numbered while joining: more of their steps may join in the same batch, after them.
    private int _joinedFrom = int.MaxValue;
    private bool JoinedThisTime(GameObject group) => GroupOf(group) >= _joinedFrom;

    private int NumberGroup(GameObject group)
    {
        if (PassOf(group) != _pass) { PassOf(group) = _pass; GroupOf(group) = _groups++; }
        return GroupOf(group);
    }

    private ref int PassOf(GameObject g) => ref hook == Hooks.ParallelUpdate ? ref g.FramePass : ref g.FixedPass;
    private ref int GroupOf(GameObject g) => ref hook == Hooks.ParallelUpdate ? ref g.FrameGroup : ref g.FixedGroup;

    private void Append(Component c, int group)
    {
        if (_count == _batch.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _batch, n); Array.Resize(ref _groupOf, n); Array.Resize(ref _order, n); Array.Resize(ref _failures, n);
            Array.Resize(ref _leftForWalk, n);
        }
        _slot[c] = _count;
        _groupOf[_count] = group;
        _batch[_count++] = c;
        if (_groupLeft.Length < _groups) Array.Resize(ref _groupLeft, Math.Max(_groups, _groupLeft.Length * 2));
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
        var c = _batch[i];
        if (c == null) return;
        if (_groupLeft[_groupOf[i]]) { _leftForWalk[i] = true; _anyLeft = true; return; }   // an earlier step of its group left for the walk
        _running = this; _index = i;
        try { step.Invoke(c); }
        catch (Exception e) { _failures[i] = e; _anyFailure = true; }
        finally { _running = null; }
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
            if (_batch[i] is { } c) Lifecycle.Report(e, c, stepName);
        }
    }
}
