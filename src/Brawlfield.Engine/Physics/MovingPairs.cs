using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// Finds, every step, the pairs of shapes on moving bodies whose bounds overlap, from a grid of
/// ground cells made again from the bounds as they are. The library's own pair set keeps every pair
/// whose grown bounds met since either shape was last put back into its tree and sheds stale
/// pairs slowly, so a crowd pressed together left it walking ten candidates for every pair that
/// overlaps; a grid made afresh holds only the pairs that overlap now. The pairs found are the ones
/// the library's walk would hand on (both test the same bounds), so contacts are the same.
/// </summary>
internal sealed class MovingPairs
{
    /// <summary>Ground cell size (m): about a soldier's limb, so a cell holds a few dozen shapes in a press.</summary>
    private const float CellSize = 1f;
    private const float InvCell = 1f / CellSize;
    /// <summary>A shape more cells than this across is tested against every other shape instead of binned.</summary>
    private const int MaxSpan = 16;
    private const int CoordLimit = 1 << 20;

    private struct Entry
    {
        public int Shape, X, Z;
    }

    private struct Span
    {
        public int X0, X1, Z0, Z1;
        /// <summary>Cells covered; 0: not binned this step, −1: too large for the grid.</summary>
        public int Cells;
    }

    private RigidBodyShape[] _shapes = new RigidBodyShape[256];
    private JBoundingBox[] _boxes = new JBoundingBox[256];
    private Span[] _spans = new Span[256];
    private int _count;
    private readonly Dictionary<RigidBodyShape, int> _slot = new(ReferenceEqualityComparer.Instance);
    private Entry[] _entries = new Entry[1024];
    private int[] _start = new int[65];
    private int[] _cursor = new int[64];
    private int _buckets;
    private readonly List<int> _large = new();

    // Shapes of static colliders, binned again only when they change.
    private RigidBodyShape[] _fixed = new RigidBodyShape[64];
    private JBoundingBox[] _fixedBoxes = new JBoundingBox[64];
    private Span[] _fixedSpans = new Span[64];
    private int _fixedCount;
    private readonly Dictionary<RigidBodyShape, int> _fixedSlot = new(ReferenceEqualityComparer.Instance);
    private Entry[] _fixedEntries = new Entry[64];
    private int[] _fixedStart = new int[65];
    private int _fixedBuckets = 64;
    private readonly List<int> _fixedLarge = new();
    private bool _fixedDirty;

    /// <summary>Shapes listed (on moving bodies in the world).</summary>
    public int ShapeCount => _count;

    /// <summary>Number of cell lists to visit (<see cref="Visit"/> takes a range of them).</summary>
    public int Buckets => _buckets;

    /// <summary>Whether a shape's pairs with other moving shapes are found here: on a moving body, not swept by the library.</summary>
    public static bool Handles(RigidBodyShape s) =>
        s is IColliderShape c && c.Filter.BodyKey != 0 && s.RigidBody is { EnableCcd: false };

    /// <summary>
    /// Whether the pair of these two shapes is found here rather than by the library: neither is
    /// on a body the library sweeps (a static collider's shapes have no body key).
    /// </summary>
    public static bool HandlesPair(RigidBodyShape a, RigidBodyShape b) =>
        a is IColliderShape ca && b is IColliderShape cb &&
        (ca.Filter.BodyKey == 0 || !a.RigidBody.EnableCcd) && (cb.Filter.BodyKey == 0 || !b.RigidBody.EnableCcd);

    /// <summary>Lists a static collider's shape (after it joined the world, so its bounds are known).</summary>
    public void AddStatic(RigidBodyShape s)
    {
        if (_fixedSlot.ContainsKey(s)) return;
        if (_fixedCount == _fixed.Length)
        {
            Array.Resize(ref _fixed, _fixedCount * 2);
            Array.Resize(ref _fixedBoxes, _fixedCount * 2);
            Array.Resize(ref _fixedSpans, _fixedCount * 2);
        }
        _fixedSlot[s] = _fixedCount;
        _fixed[_fixedCount++] = s;
        _fixedDirty = true;
    }

    /// <summary>Lists a shape placed on a moving body (in the order shapes are placed).</summary>
    public void Add(RigidBodyShape s)
    {
        if (_slot.ContainsKey(s)) return;
        if (_count == _shapes.Length)
        {
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _spans, _count * 2);
        }
        _slot[s] = _count;
        _shapes[_count++] = s;
    }

    /// <summary>Takes a shape off the list (its body left the world, or is being made again).</summary>
    public void Remove(RigidBodyShape s)
    {
        if (_fixedSlot.Remove(s, out int f))
        {
            int lastFixed = --_fixedCount;
            if (f != lastFixed) { _fixed[f] = _fixed[lastFixed]; _fixedSlot[_fixed[f]] = f; }
            _fixed[lastFixed] = null!;
            _fixedDirty = true;
            return;
        }
        if (!_slot.Remove(s, out int i)) return;
        int last = --_count;
        if (i != last)
        {
            var moved = _shapes[last];
            _shapes[i] = moved;
            _slot[moved] = i;
        }
        _shapes[last] = null!;
    }

    /// <summary>
    /// Reads the bounds of listed shapes [from, to) as they are now and the cells they cover;
    /// ranges may run on separate threads.
    /// </summary>
    public void Gather(int from, int to)
    {
        var shapes = _shapes;
        for (int i = from; i < to; i++)
        {
            var s = shapes[i];
            ref var span = ref _spans[i];
            span.Cells = 0;
            if (!Handles(s)) continue;
            _boxes[i] = s.WorldBoundingBox;
            SpanOf(_boxes[i], ref span);
        }
    }

    /// <summary>The cells a box covers; none for non-finite bounds (the world stops such bodies and reports them).</summary>
    private static void SpanOf(in JBoundingBox box, ref Span span)
    {
        span.Cells = 0;
        if (!IsFinite(box)) return;
        span.X0 = Cell(box.Min.X); span.X1 = Cell(box.Max.X);
        span.Z0 = Cell(box.Min.Z); span.Z1 = Cell(box.Max.Z);
        int w = span.X1 - span.X0 + 1, d = span.Z1 - span.Z0 + 1;
        span.Cells = w > MaxSpan || d > MaxSpan ? -1 : w * d;
    }

    /// <summary>Gathers every listed shape's bounds and bins them, on this thread.</summary>
    public void Build()
    {
        Gather(0, _count);
        Bin();
    }

    /// <summary>Bins the gathered shapes into their cells' lists (after every range is gathered), and the static shapes when they changed.</summary>
    public void Bin()
    {
        _buckets = Bin(_spans, _count, _large, ref _start, ref _entries);
        if (_fixedDirty)
        {
            _fixedDirty = false;
            for (int i = 0; i < _fixedCount; i++)
            {
                _fixedBoxes[i] = _fixed[i].WorldBoundingBox;
                SpanOf(_fixedBoxes[i], ref _fixedSpans[i]);
            }
            _fixedBuckets = Bin(_fixedSpans, _fixedCount, _fixedLarge, ref _fixedStart, ref _fixedEntries);
        }
    }

    /// <summary>Counting sort of every shape's cells into hashed cell lists; returns the number of lists.</summary>
    private int Bin(Span[] spans, int count, List<int> large, ref int[] start, ref Entry[] list)
    {
        large.Clear();
        int entries = 0;
        for (int i = 0; i < count; i++)
        {
            int c = spans[i].Cells;
            if (c > 0) entries += c;
            else if (c < 0) large.Add(i);
        }
        int buckets = 64;
        while (buckets < entries * 2) buckets <<= 1;
        if (start.Length < buckets + 1) start = new int[buckets + 1];
        else Array.Clear(start, 0, buckets + 1);
        if (_cursor.Length < buckets) _cursor = new int[buckets];
        if (list.Length < entries) list = new Entry[Math.Max(entries, list.Length * 2)];
        int mask = buckets - 1;
        for (int i = 0; i < count; i++)
        {
            ref var sp = ref spans[i];
            if (sp.Cells <= 0) continue;
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                    start[(Hash(x, z) & mask) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        var cursor = _cursor;
        Array.Copy(start, cursor, buckets);
        for (int i = 0; i < count; i++)
        {
            ref var sp = ref spans[i];
            if (sp.Cells <= 0) continue;
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                    list[cursor[Hash(x, z) & mask]++] = new Entry { Shape = i, X = x, Z = z };
        }
        return buckets;
    }

    /// <summary>
    /// Hands every pair of a moving shape in [from, to) and a static shape whose bounds overlap to
    /// <paramref name="pair"/> (moving shape first), each once. Ranges may run on separate threads.
    /// </summary>
    public void VisitStatic(int from, int to, Action<RigidBodyShape, RigidBodyShape> pair)
    {
        if (_fixedCount == 0) return;
        var spans = _spans;
        var boxes = _boxes;
        var entries = _fixedEntries;
        var start = _fixedStart;
        var fixedBoxes = _fixedBoxes;
        int mask = _fixedBuckets - 1;
        for (int i = from; i < to; i++)
        {
            ref var sp = ref spans[i];
            if (sp.Cells == 0) continue;
            ref var bi = ref boxes[i];
            if (sp.Cells < 0)
            {
                for (int k = 0; k < _fixedCount; k++)
                    if (_fixedSpans[k].Cells != 0 && !JBoundingBox.Disjoint(bi, fixedBoxes[k])) pair(_shapes[i], _fixed[k]);
                continue;
            }
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                {
                    int h = Hash(x, z) & mask;
                    for (int e = start[h], end = start[h + 1]; e < end; e++)
                    {
                        ref var en = ref entries[e];
                        if (en.X != x || en.Z != z) continue;
                        ref var bf = ref fixedBoxes[en.Shape];
                        if (JBoundingBox.Disjoint(bi, bf)) continue;
                        if (Cell(Math.Max(bi.Min.X, bf.Min.X)) != x || Cell(Math.Max(bi.Min.Z, bf.Min.Z)) != z) continue;
                        pair(_shapes[i], _fixed[en.Shape]);
                    }
                }
            // Static shapes too large for the grid.
            for (int n = 0; n < _fixedLarge.Count; n++)
            {
                int k = _fixedLarge[n];
                if (!JBoundingBox.Disjoint(bi, fixedBoxes[k])) pair(_shapes[i], _fixed[k]);
            }
        }
    }

    /// <summary>
    /// Hands every pair with overlapping bounds from cell lists [from, to) to <paramref name="pair"/>,
    /// each once (in the cell holding the low corner of the two bounds' overlap); list 0 also hands
    /// on the pairs of shapes too large for the grid. Ranges may run on separate threads.
    /// </summary>
    public void Visit(int from, int to, Action<RigidBodyShape, RigidBodyShape> pair)
    {
        var entries = _entries;
        var boxes = _boxes;
        var shapes = _shapes;
        var start = _start;
        for (int b = from; b < to; b++)
        {
            int s = start[b], e = start[b + 1];
            for (int i = s; i < e; i++)
            {
                var ei = entries[i];
                ref var bi = ref boxes[ei.Shape];
                for (int j = i + 1; j < e; j++)
                {
                    ref var ej = ref entries[j];
                    if (ej.X != ei.X || ej.Z != ei.Z) continue;
                    ref var bj = ref boxes[ej.Shape];
                    if (JBoundingBox.Disjoint(bi, bj)) continue;
                    if (Cell(Math.Max(bi.Min.X, bj.Min.X)) != ei.X || Cell(Math.Max(bi.Min.Z, bj.Min.Z)) != ei.Z) continue;
                    pair(shapes[ei.Shape], shapes[ej.Shape]);
                }
            }
        }
        if (from == 0 && to > 0) VisitLarge(pair);
    }

    private void VisitLarge(Action<RigidBodyShape, RigidBodyShape> pair)
    {
        var spans = _spans;
        for (int n = 0; n < _large.Count; n++)
        {
            int g = _large[n];
            ref var bg = ref _boxes[g];
            for (int k = 0; k < _count; k++)
            {
                int c = spans[k].Cells;
                // Two large shapes meet once: from the earlier of them in the list.
                if (k == g || c == 0 || c < 0 && k < g) continue;
                if (JBoundingBox.Disjoint(bg, _boxes[k])) continue;
                pair(_shapes[g], _shapes[k]);
            }
        }
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * InvCell), -CoordLimit, CoordLimit);

    private static int Hash(int x, int z) => (int)((uint)(x * 73856093) ^ (uint)(z * 19349663));

    private static bool IsFinite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z) &&
        float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
}
