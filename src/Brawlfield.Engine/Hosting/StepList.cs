namespace Brawlfield.Engine;

/// <summary>
/// The components that receive one kind of step. Removal leaves a hole that is compacted after the
/// pass, so steps may enable, disable or destroy components (their own or others') safely.
/// </summary>
internal sealed class StepList(ParallelSteps? parallel = null)
{
    private Component?[] _items = new Component?[64];
    // Whether an item is marked for the parallel pass (read without touching the item).
    private bool[] _parallel = new bool[64];
    private int _count;
    private int _holes;
    private int _firstHole = int.MaxValue;
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;
    public Component?[] Items => _items;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        if (_count == _items.Length) { Array.Resize(ref _items, _items.Length * 2); Array.Resize(ref _parallel, _items.Length); }
        _index[c] = _count;
        bool marked = parallel != null && (c.HookSet & parallel.Hook) != 0;
        _parallel[_count] = marked;
        _items[_count++] = c;
        if (marked && c.Started) parallel!.Joined(c);
    }

    /// <summary>The component's place in <see cref="Items"/>, or −1 when it is not listed.</summary>
    public int IndexOf(Component c) => _index.TryGetValue(c, out int i) ? i : -1;

    public void Remove(Component c)
    {
        if (!_index.Remove(c, out int i)) return;
        _items[i] = null;
        if (_parallel[i]) parallel!.Left(c);
        _parallel[i] = false;
        _holes++;
        if (i < _firstHole) _firstHole = i;
    }

    /// <summary>
    /// Calls the step on every listed component that has started and is still registered, logging a
    /// step that throws with its component as context, then closes the holes the pass left. Components
    /// added during the pass wait for the next one. With a parallel pass, the components marked for it
    /// run as that pass where the first of them sits; the steps the pass left for this walk run in
    /// their places.
    /// </summary>
    public void Run<TStep>(TStep step, StepProfiler? profiler = null) where TStep : struct, IComponentStep
    {
        if (profiler != null) { RunTimed(step, profiler); return; }
        var items = _items; int n = _count;
        bool passed = false;
        ReadOnlySpan<int> left = default;
        int nextLeft = 0;
        for (int i = 0; i < n; i++)
        {
            if (parallel != null && _parallel[i])
            {
                if (!passed) { parallel.Run(this, i, n, step); passed = true; left = parallel.LeftForWalk; }
                if (!LeftHere(left, ref nextLeft, i)) continue;
            }
            var c = items[i];
            if (c == null || !c.Registered || !c.Started) continue;
            try { step.Invoke(c); } catch (Exception e) { Lifecycle.Report(e, c, step.Name); }
        }
        Compact();
    }

    /// <summary>Whether the parallel pass left the step at place <paramref name="i"/> for this walk (the places rise; <paramref name="next"/> is the first not yet reached).</summary>
    private static bool LeftHere(ReadOnlySpan<int> left, ref int next, int i)
    {
        while (next < left.Length && left[next] < i) next++;   // its step left the list since
        if (next == left.Length || left[next] != i) return false;
        next++;
        return true;
    }

    /// <summary>The same pass, timing each call for its component type (one clock read per call; a parallel pass is shared among its types by calls).</summary>
    private void RunTimed<TStep>(TStep step, StepProfiler profiler) where TStep : struct, IComponentStep
    {
        var items = _items; int n = _count;
        string name = step.Name;
        bool passed = false;
        ReadOnlySpan<int> left = default;
        int nextLeft = 0;
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            if (parallel != null && _parallel[i])
            {
                if (!passed)
                {
                    parallel.Run(this, i, n, step);
                    passed = true;
                    left = parallel.LeftForWalk;
                    long end = System.Diagnostics.Stopwatch.GetTimestamp();
                    var batch = parallel.LastBatch;
                    int members = 0;
                    foreach (var b in batch) if (b != null) members++;
                    foreach (var b in batch)
                    {
                        if (b == null) continue;
                        var share = profiler.EntryFor(name, b.GetType());
                        share.Ticks += (end - last) / members;
                        share.Calls++;
                    }
                    // The sharing is the timer's own work: the next call's time starts after it.
                    last = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                if (!LeftHere(left, ref nextLeft, i)) continue;
            }
            var c = items[i];
            if (c == null || !c.Registered || !c.Started) continue;
            try { step.Invoke(c); } catch (Exception e) { Lifecycle.Report(e, c, step.Name); }
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            var entry = profiler.EntryFor(name, c.GetType());
            entry.Ticks += now - last;
            entry.Calls++;
            last = now;
        }
        Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        // Everything before the first hole stays where it is (recent arrivals, such as effects, sit at the end).
        int w = Math.Min(_firstHole, _count);
        for (int r = w; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _parallel[w] = _parallel[r];
            _index[c] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_parallel, w, _count - w);
        _count = w;
        _holes = 0;
        _firstHole = int.MaxValue;
    }
}
