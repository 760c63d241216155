namespace Brawlfield.Engine;

/// <summary>An item of a <see cref="Registry{T}"/>: it remembers its slot (−1 while in none) so removal is O(1).</summary>
public interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered set of items with O(1) add and remove (the last item fills the hole).</summary>
public sealed class Registry<T> where T : class, IRegistered
{
    private T[] _items = new T[16];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.RegistryIndex = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= Count || _items[i] != item) return;
        var last = _items[--Count];
        _items[i] = last; last.RegistryIndex = i;
        _items[Count] = null!;
        item.RegistryIndex = -1;
    }
}
