namespace Brawlfield.Engine;

/// <summary>
/// Per-runtime storage of state that would otherwise be a mutable static of the process: each type
/// gets one slot per runtime, created on first use. Lookups are an array index, cheap enough for
/// hot paths.
/// </summary>
public sealed class RuntimeLocals
{
    private static int _typeCount;
    private object?[] _slots = new object?[16];

    /// <summary>The runtime's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = SlotOf<T>.Index;
        var slots = _slots;
        if (i < slots.Length && slots[i] is T found) return found;
        return Create<T>(i);
    }

    /// <summary>The runtime's instance, or null when none was made yet.</summary>
    public T? Peek<T>() where T : class
    {
        int i = SlotOf<T>.Index;
        return i < _slots.Length ? _slots[i] as T : null;
    }

    /// <summary>Replaces (or, with null, forgets) the runtime's instance.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = SlotOf<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = value;
    }

    private T Create<T>(int i) where T : class, new()
    {
        var made = new T();
        Set(made);
        return made;
    }

    // One index per type for the whole process; the slots themselves live in each runtime.
    private static class SlotOf<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _typeCount) - 1;
    }
}
