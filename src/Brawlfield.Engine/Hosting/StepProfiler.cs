using System.Diagnostics;

namespace Brawlfield.Engine;

/// <summary>
/// Times the component steps of one runtime by component type and step kind (physics step, frame
/// step, after-frame step). Off unless a profiler is set on <see cref="Runtime.StepProfiler"/>
/// (benchmarks do); while off the passes carry no timing at all. Timing costs one clock read per
/// call, which the figures include.
/// </summary>
public sealed class StepProfiler
{
    /// <summary>The time and calls of one component type in one step kind.</summary>
    public sealed class Entry(string step, Type type)
    {
        public string Step { get; } = step;
        public Type Type { get; } = type;
        public long Calls { get; internal set; }
        internal long Ticks;
        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private readonly Dictionary<(string, Type), Entry> _entries = new();
    private readonly List<Entry> _list = new();

    /// <summary>Every type and step seen since the last <see cref="Reset"/>, in the order first seen.</summary>
    public IReadOnlyList<Entry> Entries => _list;

    public void Reset()
    {
        foreach (var e in _list) { e.Calls = 0; e.Ticks = 0; }
    }

    internal Entry EntryFor(string step, Type type)
    {
        if (_entries.TryGetValue((step, type), out var e)) return e;
        e = new Entry(step, type);
        _entries.Add((step, type), e);
        _list.Add(e);
        return e;
    }
}
