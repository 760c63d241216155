using System.Collections;

namespace Brawlfield.Engine;

/// <summary>
/// A scene's root objects in the order they joined: adding, removing and membership are O(1)
/// (a slot map; removal leaves a hole that the next ordered read closes up in one pass), so creating
/// or destroying many objects stays linear. Reads see the same order a plain list would keep;
/// changing the list while enumerating it throws, as a list does.
/// </summary>
internal sealed class RootList : IReadOnlyList<GameObject>
{
    private readonly List<GameObject?> _slots = new();
    private readonly Dictionary<GameObject, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _version;

    public int Count => _slotOf.Count;

    public bool Contains(GameObject go) => _slotOf.ContainsKey(go);

    /// <summary>Appends the object unless it is already in the list.</summary>
    public void Add(GameObject go)
    {
        if (!_slotOf.TryAdd(go, _slots.Count)) return;
        _slots.Add(go);
        _version++;
    }

    public void Remove(GameObject go)
    {
        if (!_slotOf.Remove(go, out int slot)) return;
        _version++;
        if (slot == _slots.Count - 1) { _slots.RemoveAt(slot); return; }
        _slots[slot] = null;
        // Objects that come and go without anyone reading the list in order would leave holes for ever.
        if (++_holes > 64 && _holes > _slots.Count / 2) Compact();
    }

    public int IndexOf(GameObject go)
    {
        Compact();
        return _slotOf.TryGetValue(go, out int i) ? i : -1;
    }

    public GameObject this[int index]
    {
        get
        {
            Compact();
            return _slots[index]!;
        }
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            var go = _slots[r];
            if (go == null) continue;
            _slots[w] = go;
            _slotOf[go] = w;
            w++;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<GameObject>
    {
        private readonly RootList _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(RootList list) { _list = list; _version = list._version; _index = -1; Current = null!; }

        public GameObject Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The scene's root objects changed during enumeration.");
            if (++_index >= _list._slots.Count) return false;
            Current = _list._slots[_index]!;
            return true;
        }

        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
