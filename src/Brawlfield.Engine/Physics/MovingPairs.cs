using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// The shapes on moving bodies in a grid of ground cells, made again from their bounds after every
/// step: the pairs whose bounds overlap (with each other and with static colliders' shapes) are
/// found from it before the next step, and ray casts and overlap queries find the moving shapes in
/// it. The library's own tree would keep every pair whose grown bounds met since either shape was
/// last put back into it, and put hundreds of moved shapes back one by one on one thread every step;
/// here the moving shapes sit still in the tree (taken out of its update) and only the few that the
/// library sweeps are kept there as they move. The pairs found are the ones the library's walk would
/// hand on (both test the same bounds), so contacts are the same.
/// Between builds, shapes that join, leave, jump (a teleport) or start or stop being swept are kept
/// aside: their grid places are left out and they are tested one by one, until the next build.
/// </summary>
internal sealed class MovingPairs
{
    /// <summary>Ground cell size (m): about a soldier's limb, so a cell holds a few dozen shapes in a press.</summary>
    private const float CELL_SIZE = 1f;
    private const float INV_CELL = 1f / CELL_SIZE;
    /// <summary>A shape more cells than this across is tested against every other shape instead of binned.</summary>
    private const int MAX_SPAN = 16;
    private const int COORD_LIMIT = 1 << 20;
    /// <summary>More shapes kept aside than this before a step, and the grid is made again instead.</summary>
    private const int LOOSE_LIMIT = 64;
    /// <summary>A query covering more cells than this tests every shape's bounds instead of walking the cells.</summary>
    private const int MAX_QUERY_CELLS = 256;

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

    private readonly ShapeList _mov = new();
    private readonly List<int> _large = new();

    // Strips of cells (scattered over the field by a hash), each visited on its own (on separate threads): the
    // shapes that reach into each strip, listed by a counting sort, and every strip's own cell lists.
    private int _strips = 1;
    private int[] _stripStart = new int[2];
    private int[] _stripShapes = new int[256];
    private int[] _cursor = new int[64];
    private Strip[] _stripWork = [];
    // Per gathering range: its listings per strip (range-major), then where its listings go; its large shapes.
    private int _ranges = 1;
    private int[] _rangeCounts = new int[1];
    private List<int>[] _rangeLarge = [new List<int>()];

    private sealed class Strip
    {
        public Entry[] Entries = new Entry[256];
        public int[] Start = new int[65];
        public int[] Cursor = new int[64];
        /// <summary>Number of cell lists made by the last build.</summary>
        public int Buckets;
    }

    // The last build: the places left out since (shapes that left, jumped or started being swept),
    // the cells it covers, and the shapes kept aside since it. Places do not move between builds.
    private bool[] _stale = new bool[64];
    private bool _valid;
    private int _cx0, _cx1, _cz0, _cz1, _fx0 = int.MaxValue, _fx1 = int.MinValue, _fz0 = int.MaxValue, _fz1 = int.MinValue;
    private int[] _rangeBounds = new int[4];
    private readonly List<RigidBodyShape> _loose = new();
    private readonly List<RigidBodyShape> _tracked = new();

    /// <summary>The library's tree the moving shapes are taken out of the update of (none: left as they are).</summary>
    public Jitter2.Collision.DynamicTree? Tree { get; set; }

    /// <summary>Whether the grid must be made again before pairs are found or queries answered from it.</summary>
    public bool NeedsBuild => !_valid || _loose.Count > LOOSE_LIMIT;

    // Shapes of static colliders, binned again only when they change.
    private readonly ShapeList _fix = new();
    private Entry[] _fixedEntries = new Entry[64];
    private int[] _fixedStart = new int[65];
    private int _fixedBuckets = 64;
    private readonly List<int> _fixedLarge = new();
    private readonly List<int> _fixedBinned = new();
    private bool _fixedDirty;

    /// <summary>Shapes listed (on moving bodies in the world).</summary>
    public int ShapeCount => _mov.Count;

    /// <summary>Number of strips to visit (<see cref="VisitStrip"/>), set by <see cref="Prepare"/>.</summary>
    public int Strips => _strips;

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
    public void AddStatic(RigidBodyShape s) { if (_fix.Add(s)) _fixedDirty = true; }

    /// <summary>Lists a shape placed on a moving body (in the order shapes are placed).</summary>
    public void Add(RigidBodyShape s)
    {
        if (_mov.Add(s) && _valid) _loose.Add(s);
    }

    /// <summary>Takes a shape off the lists (its body left the world, or is being made again).</summary>
    public void Remove(RigidBodyShape s)
    {
        if (_fix.Remove(s) >= 0) { _fixedDirty = true; return; }
        int slot = _mov.Remove(s);
        if (slot < 0) return;
        if (slot < BuiltCount) _stale[slot] = true;
        _loose.Remove(s);
    }

    /// <summary>
    /// A listed shape's bounds changed outside a step (its body jumped), or it started or stopped
    /// being swept by the library: it leaves its grid place and is tested on its own until the next build.
    /// </summary>
    public void Moved(RigidBodyShape s)
    {
        int slot = _mov.SlotOf(s);
        if (!_valid || slot < 0) return;
        if (slot < BuiltCount) _stale[slot] = true;
        if (!_loose.Contains(s)) _loose.Add(s);
    }

    /// <summary>
    /// Shapes with their bounds and cells. A shape that leaves leaves a hole, so places do not move
    /// until <see cref="Compact"/> fills the holes with the last shapes (before the next build).
    /// </summary>
    private sealed class ShapeList
    {
        public RigidBodyShape?[] Shapes = new RigidBodyShape?[64];
        public JBoundingBox[] Boxes = new JBoundingBox[64];
        public Span[] Spans = new Span[64];
        public int Count;
        private readonly Dictionary<RigidBodyShape, int> _slot = new(ReferenceEqualityComparer.Instance);
        private readonly List<int> _holes = new();

        public bool Add(RigidBodyShape s)
        {
            if (_slot.ContainsKey(s)) return false;
            if (Count == Shapes.Length)
            {
                Array.Resize(ref Shapes, Count * 2);
                Array.Resize(ref Boxes, Count * 2);
                Array.Resize(ref Spans, Count * 2);
            }
            _slot[s] = Count;
            Shapes[Count++] = s;
            return true;
        }

        public int SlotOf(RigidBodyShape s) => _slot.TryGetValue(s, out int i) ? i : -1;

        /// <summary>Takes a shape off the list and returns the place it leaves empty, or −1 when it was not listed.</summary>
        public int Remove(RigidBodyShape s)
        {
            if (!_slot.Remove(s, out int i)) return -1;
            Shapes[i] = null;
            Spans[i].Cells = 0;
            _holes.Add(i);
            return i;
        }

        /// <summary>Fills the holes (lowest first) with the last shapes, so the list has none.</summary>
        public void Compact()
        {
            if (_holes.Count == 0) return;
            _holes.Sort();
            foreach (int h in _holes)
            {
                while (Count > 0 && Shapes[Count - 1] == null) Count--;
                if (h >= Count) break;
                int last = Count - 1;
                var moved = Shapes[last]!;
                Shapes[h] = moved;
                _slot[moved] = h;
                Shapes[last] = null;
                Count--;
            }
            while (Count > 0 && Shapes[Count - 1] == null) Count--;
            _holes.Clear();
        }
    }

    /// <summary>
    /// Before the shapes are gathered in <paramref name="ranges"/> ranges: the strips the cells are
    /// shared among (at most <paramref name="strips"/>).
    /// </summary>
    public void BeginGather(int ranges, int strips)
    {
        _strips = Math.Clamp(strips, 1, 1024);
        _ranges = Math.Max(1, ranges);
        int cells = _ranges * _strips;
        if (_rangeCounts.Length < cells) _rangeCounts = new int[cells];
        else Array.Clear(_rangeCounts, 0, cells);
        if (_rangeLarge.Length < _ranges)
        {
            int had = _rangeLarge.Length;
            Array.Resize(ref _rangeLarge, _ranges);
            for (int r = had; r < _ranges; r++) _rangeLarge[r] = new List<int>();
        }
        for (int r = 0; r < _ranges; r++) _rangeLarge[r].Clear();
        if (_rangeBounds.Length < 4 * _ranges) _rangeBounds = new int[4 * _ranges];
        for (int r = 0; r < _ranges; r++)
        {
            _rangeBounds[4 * r] = _rangeBounds[4 * r + 2] = int.MaxValue;
            _rangeBounds[4 * r + 1] = _rangeBounds[4 * r + 3] = int.MinValue;
        }
        _mov.Compact();
        int n = _mov.Count;
        BuiltCount = n;
        if (_stale.Length < n) _stale = new bool[Math.Max(n, _stale.Length * 2)];
        else Array.Clear(_stale, 0, n);
        _valid = false;
        _loose.Clear();
        if (_stripWork.Length < _strips)
        {
            int had = _stripWork.Length;
            Array.Resize(ref _stripWork, _strips);
            for (int k = had; k < _strips; k++) _stripWork[k] = new Strip();
        }
    }

    /// <summary>
    /// Brings the bounds of listed shapes [from, to) up to date with their bodies, reads the cells
    /// they cover, and counts the strips each reaches into; ranges (numbered <paramref name="range"/>)
    /// may run on separate threads.
    /// </summary>
    public void Gather(int from, int to, int range)
    {
        var shapes = _mov.Shapes;
        var counts = _rangeCounts.AsSpan(range * _strips, _strips);
        var large = _rangeLarge[range];
        int strips = _strips;
        int x0 = int.MaxValue, x1 = int.MinValue, z0 = int.MaxValue, z1 = int.MinValue;
        Span<int> reached = stackalloc int[MAX_SPAN * MAX_SPAN];
        Span<ulong> seen = stackalloc ulong[(strips + 63) >> 6];
        for (int i = from; i < to; i++)
        {
            var s = shapes[i]!;
            ref var span = ref _mov.Spans[i];
            span.Cells = 0;
            if (!Handles(s)) continue;
            s.UpdateWorldBoundingBox();
            _mov.Boxes[i] = s.WorldBoundingBox;
            SpanOf(_mov.Boxes[i], ref span);
            if (span.Cells < 0) { large.Add(i); continue; }
            if (span.Cells == 0) continue;
            x0 = Math.Min(x0, span.X0); x1 = Math.Max(x1, span.X1);
            z0 = Math.Min(z0, span.Z0); z1 = Math.Max(z1, span.Z1);
            if (strips == 1) { counts[0]++; continue; }
            int n = StripsOf(span, strips, reached, seen);
            for (int j = 0; j < n; j++) counts[reached[j]]++;
        }
        _rangeBounds[4 * range] = x0; _rangeBounds[4 * range + 1] = x1;
        _rangeBounds[4 * range + 2] = z0; _rangeBounds[4 * range + 3] = z1;
    }

    /// <summary>
    /// Lists the shapes of [from, to) in the strips they reach into, at the places <see cref="Prepare"/>
    /// gave their range: each strip lists its shapes in the order of the shape list, whichever thread ran which range.
    /// </summary>
    public void List(int from, int to, int range)
    {
        var spans = _mov.Spans;
        var at = _rangeCounts.AsSpan(range * _strips, _strips);
        var listed = _stripShapes;
        int strips = _strips;
        Span<int> reached = stackalloc int[MAX_SPAN * MAX_SPAN];
        Span<ulong> seen = stackalloc ulong[(strips + 63) >> 6];
        for (int i = from; i < to; i++)
        {
            ref var span = ref spans[i];
            if (span.Cells <= 0) continue;
            if (strips == 1) { listed[at[0]++] = i; continue; }
            int n = StripsOf(span, strips, reached, seen);
            for (int j = 0; j < n; j++) listed[at[reached[j]]++] = i;
        }
    }

    /// <summary>The strips a binned shape's cells belong to, each once, in the order of its cells; <paramref name="seen"/> is left clear.</summary>
    private static int StripsOf(in Span span, int strips, Span<int> reached, Span<ulong> seen)
    {
        int n = 0;
        for (int x = span.X0; x <= span.X1; x++)
            for (int z = span.Z0; z <= span.Z1; z++)
            {
                int k = StripOf(x, z, strips);
                ref ulong word = ref seen[k >> 6];
                ulong bit = 1UL << (k & 63);
                if ((word & bit) != 0) continue;
                word |= bit;
                reached[n++] = k;
            }
        for (int j = 0; j < n; j++) seen[reached[j] >> 6] = 0;
        return n;
    }

    /// <summary>The cells a box covers; none for non-finite bounds (the world stops such bodies and reports them).</summary>
    private static void SpanOf(in JBoundingBox box, ref Span span)
    {
        span.Cells = 0;
        if (!IsFinite(box)) return;
        span.X0 = Cell(box.Min.X); span.X1 = Cell(box.Max.X);
        span.Z0 = Cell(box.Min.Z); span.Z1 = Cell(box.Max.Z);
        int w = span.X1 - span.X0 + 1, d = span.Z1 - span.Z0 + 1;
        span.Cells = w > MAX_SPAN || d > MAX_SPAN ? -1 : w * d;
    }

    /// <summary>Whether static shapes joined or left since they were last binned.</summary>
    public bool StaticsChanged => _fixedDirty;

    /// <summary>Bins the static shapes again when they changed (their own grid, apart from the moving shapes').</summary>
    public void BinStatics()
    {
        if (!_fixedDirty) return;
        _fixedDirty = false;
        _fix.Compact();
        _fx0 = _fz0 = int.MaxValue; _fx1 = _fz1 = int.MinValue;
        for (int i = 0; i < _fix.Count; i++)
        {
            _fix.Boxes[i] = _fix.Shapes[i]!.WorldBoundingBox;
            ref var span = ref _fix.Spans[i];
            SpanOf(_fix.Boxes[i], ref span);
            if (span.Cells <= 0) continue;
            _fx0 = Math.Min(_fx0, span.X0); _fx1 = Math.Max(_fx1, span.X1);
            _fz0 = Math.Min(_fz0, span.Z0); _fz1 = Math.Max(_fz1, span.Z1);
        }
        _fixedLarge.Clear();
        var binned = _fixedBinned;
        binned.Clear();
        for (int i = 0; i < _fix.Count; i++)
        {
            int c = _fix.Spans[i].Cells;
            if (c > 0) binned.Add(i);
            else if (c < 0) _fixedLarge.Add(i);
        }
        _fixedBuckets = BinCells(_fix.Spans, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(binned), 0, 1, ref _fixedStart, ref _fixedEntries, ref _cursor);
    }

    /// <summary>
    /// Every static shape whose bounds overlap <paramref name="box"/>, each once, in no particular
    /// order: read only, so queries may run on several threads at once. The static shapes must be
    /// binned (<see cref="StaticsChanged"/>).
    /// </summary>
    public void QueryStatics<T>(in JBoundingBox box, ref T sink) where T : struct, IShapeSink
    {
        if (float.IsNaN(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z)) return;
        var boxes = _fix.Boxes;
        var shapes = _fix.Shapes;
        int x0 = Math.Max(Cell(box.Min.X), _fx0), x1 = Math.Min(Cell(box.Max.X), _fx1);
        int z0 = Math.Max(Cell(box.Min.Z), _fz0), z1 = Math.Min(Cell(box.Max.Z), _fz1);
        if (x0 <= x1 && z0 <= z1)
        {
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MAX_QUERY_CELLS)
            {
                for (int i = 0; i < _fix.Count; i++)
                    if (_fix.Spans[i].Cells > 0 && shapes[i] is { } s && !JBoundingBox.Disjoint(box, boxes[i])) sink.Add(s);
            }
            else
            {
                int mask = _fixedBuckets - 1;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int h = Hash(x, z) & mask;
                        for (int f = _fixedStart[h], fe = _fixedStart[h + 1]; f < fe; f++)
                        {
                            ref var ef = ref _fixedEntries[f];
                            if (ef.X != x || ef.Z != z) continue;
                            ref var b = ref boxes[ef.Shape];
                            if (JBoundingBox.Disjoint(box, b)) continue;
                            if (Cell(Math.Max(box.Min.X, b.Min.X)) != x || Cell(Math.Max(box.Min.Z, b.Min.Z)) != z) continue;
                            if (shapes[ef.Shape] is { } s) sink.Add(s);
                        }
                    }
            }
        }
        foreach (int g in _fixedLarge)
            if (shapes[g] is { } s && !JBoundingBox.Disjoint(box, boxes[g])) sink.Add(s);
    }

    /// <summary>Makes the grid again from every listed shape's bounds, range by range and strip by strip on this thread.</summary>
    public void Build(int strips = 1, int ranges = 1)
    {
        BeginGather(ranges, strips);
        int n = _mov.Count;
        for (int r = 0; r < _ranges; r++) Gather(n * r / _ranges, n * (r + 1) / _ranges, r);
        Prepare();
        for (int r = 0; r < _ranges; r++) List(n * r / _ranges, n * (r + 1) / _ranges, r);
        for (int k = 0; k < _strips; k++) BinStrip(k);
        FinishBuild();
    }

    /// <summary>
    /// After every strip is binned: the grid is ready for pairs and queries, and the shapes that
    /// were still moving in the library's tree are taken out of its update.
    /// </summary>
    public void FinishBuild()
    {
        if (Tree is { } tree)
        {
            // The tree's moving part now holds the swept bodies' shapes and the few others that joined or woke since.
            var active = tree.Proxies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i] is RigidBodyShape s && Handles(s)) _tracked.Add(s);
            foreach (var s in _tracked) tree.DeactivateProxy(s);
            _tracked.Clear();
        }
        _valid = true;
    }

    /// <summary>
    /// After every range is gathered: the static shapes binned again when they changed, the large
    /// shapes listed, and each range given the places of its listings in every strip (strip by
    /// strip, ranges in order), ready for <see cref="List"/>.
    /// </summary>
    public void Prepare()
    {
        BinStatics();
        _large.Clear();
        for (int r = 0; r < _ranges; r++) _large.AddRange(_rangeLarge[r]);
        _cx0 = _cz0 = int.MaxValue; _cx1 = _cz1 = int.MinValue;
        for (int r = 0; r < _ranges; r++)
        {
            _cx0 = Math.Min(_cx0, _rangeBounds[4 * r]); _cx1 = Math.Max(_cx1, _rangeBounds[4 * r + 1]);
            _cz0 = Math.Min(_cz0, _rangeBounds[4 * r + 2]); _cz1 = Math.Max(_cz1, _rangeBounds[4 * r + 3]);
        }
        if (_stripStart.Length < _strips + 1) _stripStart = new int[_strips + 1];
        int listed = 0;
        for (int k = 0; k < _strips; k++)
        {
            _stripStart[k] = listed;
            for (int r = 0; r < _ranges; r++)
            {
                ref int c = ref _rangeCounts[r * _strips + k];
                int n = c;
                c = listed;   // from here on: where the range's next listing in this strip goes
                listed += n;
            }
        }
        _stripStart[_strips] = listed;
        if (_stripShapes.Length < listed) _stripShapes = new int[Math.Max(listed, _stripShapes.Length * 2)];
    }

    /// <summary>
    /// The strip a cell belongs to, scattered by a hash of the cell apart from the one that picks its
    /// list within the strip: neighbouring cells fall to different strips, so a crowded stretch of the
    /// field (a front line, however it runs) is shared among all of them instead of falling to a few.
    /// </summary>
    private static int StripOf(int x, int z, int strips)
    {
        if (strips == 1) return 0;
        uint h = (uint)x * 0x9E3779B1u ^ (uint)z * 0x85EBCA77u;
        h ^= h >> 15;
        return (int)(h % (uint)strips);
    }

    /// <summary>
    /// Counting sort of the cells the shapes <paramref name="shapes"/> cover in strip <paramref name="strip"/>
    /// of <paramref name="strips"/> into hashed cell lists; returns the number of lists.
    /// </summary>
    private static int BinCells(Span[] spans, ReadOnlySpan<int> shapes, int strip, int strips, ref int[] start, ref Entry[] list, ref int[] cursor)
    {
        int entries = 0;
        foreach (int i in shapes)
        {
            ref var sp = ref spans[i];
            if (strips == 1) { entries += sp.Cells; continue; }
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                    if (StripOf(x, z, strips) == strip) entries++;
        }
        int buckets = 16;
        while (buckets < entries * 2) buckets <<= 1;
        if (start.Length < buckets + 1) start = new int[buckets + 1];
        else Array.Clear(start, 0, buckets + 1);
        if (cursor.Length < buckets) cursor = new int[buckets];
        if (list.Length < entries) list = new Entry[Math.Max(entries, list.Length * 2)];
        int mask = buckets - 1;
        foreach (int i in shapes)
        {
            ref var sp = ref spans[i];
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                    if (StripOf(x, z, strips) == strip) start[(Hash(x, z) & mask) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        Array.Copy(start, cursor, buckets);
        foreach (int i in shapes)
        {
            ref var sp = ref spans[i];
            for (int x = sp.X0; x <= sp.X1; x++)
                for (int z = sp.Z0; z <= sp.Z1; z++)
                    if (StripOf(x, z, strips) == strip) list[cursor[Hash(x, z) & mask]++] = new Entry { Shape = i, X = x, Z = z };
        }
        return buckets;
    }

    /// <summary>The cell lists of strip <paramref name="strip"/> (each listed shape's cells that belong to it); strips may be binned on separate threads.</summary>
    public void BinStrip(int strip)
    {
        var work = _stripWork[strip];
        int from = _stripStart[strip], to = _stripStart[strip + 1];
        work.Buckets = BinCells(_mov.Spans, _stripShapes.AsSpan(from, to - from), strip, _strips, ref work.Start, ref work.Entries, ref work.Cursor);
    }

    /// <summary>
    /// Hands every pair with overlapping bounds whose overlap's low corner lies in strip
    /// <paramref name="strip"/> to <paramref name="pair"/>, each once over all strips: moving shapes
    /// with each other and with static shapes (moving shape first). Strip 0 also takes the pairs of
    /// moving shapes too large for the grid. Shapes kept aside since the build are left to
    /// <see cref="VisitLoose"/>. Strips may be visited on separate threads.
    /// </summary>
    public void VisitStrip(int strip, Action<RigidBodyShape, RigidBodyShape> pair)
    {
        var work = _stripWork[strip];
        var spans = _mov.Spans;
        var boxes = _mov.Boxes;
        var shapes = _mov.Shapes;
        var stale = _stale;
        int strips = _strips;
        int from = _stripStart[strip], to = _stripStart[strip + 1];
        int buckets = work.Buckets;
        var start = work.Start;
        var list = work.Entries;
        int entries = start[buckets];

        // Moving shapes with each other, in the cell holding the low corner of their bounds' overlap.
        for (int b = 0; b < buckets; b++)
        {
            int s = start[b], e = start[b + 1];
            for (int i = s; i < e; i++)
            {
                var ei = list[i];
                if (stale[ei.Shape]) continue;
                ref var bi = ref boxes[ei.Shape];
                for (int j = i + 1; j < e; j++)
                {
                    ref var ej = ref list[j];
                    if (ej.X != ei.X || ej.Z != ei.Z || stale[ej.Shape]) continue;
                    ref var bj = ref boxes[ej.Shape];
                    if (JBoundingBox.Disjoint(bi, bj)) continue;
                    if (Cell(Math.Max(bi.Min.X, bj.Min.X)) != ei.X || Cell(Math.Max(bi.Min.Z, bj.Min.Z)) != ei.Z) continue;
                    pair(shapes[ei.Shape]!, shapes[ej.Shape]!);
                }
            }
        }

        if (_fix.Count > 0)
        {
            // Moving shapes with the static shapes of their cells, the same way.
            var fixedEntries = _fixedEntries;
            var fixedStart = _fixedStart;
            var fixedBoxes = _fix.Boxes;
            int fixedMask = _fixedBuckets - 1;
            for (int n = 0; n < entries; n++)
            {
                var en = list[n];
                if (stale[en.Shape]) continue;
                ref var bi = ref boxes[en.Shape];
                int h = Hash(en.X, en.Z) & fixedMask;
                for (int f = fixedStart[h], fe = fixedStart[h + 1]; f < fe; f++)
                {
                    ref var ef = ref fixedEntries[f];
                    if (ef.X != en.X || ef.Z != en.Z) continue;
                    ref var bf = ref fixedBoxes[ef.Shape];
                    if (JBoundingBox.Disjoint(bi, bf)) continue;
                    if (Cell(Math.Max(bi.Min.X, bf.Min.X)) != en.X || Cell(Math.Max(bi.Min.Z, bf.Min.Z)) != en.Z) continue;
                    pair(shapes[en.Shape]!, _fix.Shapes[ef.Shape]!);
                }
            }
            // Static shapes too large for the grid (the ground), from the strip that holds a shape's first cell.
            if (_fixedLarge.Count > 0)
                for (int k = from; k < to; k++)
                {
                    int i = _stripShapes[k];
                    if (stale[i] || StripOf(spans[i].X0, spans[i].Z0, strips) != strip) continue;
                    ref var bi = ref boxes[i];
                    foreach (int g in _fixedLarge)
                        if (!JBoundingBox.Disjoint(bi, fixedBoxes[g])) pair(shapes[i]!, _fix.Shapes[g]!);
                }
        }
        if (strip == 0) VisitLarge(pair);
    }

    /// <summary>Every strip in turn, then the shapes kept aside, on this thread.</summary>
    public void VisitAll(Action<RigidBodyShape, RigidBodyShape> pair)
    {
        for (int k = 0; k < _strips; k++) VisitStrip(k, pair);
        VisitLoose(pair);
    }

    /// <summary>Moving shapes too large for the grid, with every other moving shape and every static shape.</summary>
    private void VisitLarge(Action<RigidBodyShape, RigidBodyShape> pair)
    {
        var spans = _mov.Spans;
        int count = BuiltCount;
        for (int n = 0; n < _large.Count; n++)
        {
            int g = _large[n];
            if (_stale[g]) continue;
            ref var bg = ref _mov.Boxes[g];
            for (int k = 0; k < count; k++)
            {
                int c = spans[k].Cells;
                // Two large shapes meet once: from the earlier of them in the list.
                if (k == g || c == 0 || c < 0 && k < g || _stale[k]) continue;
                if (JBoundingBox.Disjoint(bg, _mov.Boxes[k])) continue;
                pair(_mov.Shapes[g]!, _mov.Shapes[k]!);
            }
            for (int k = 0; k < _fix.Count; k++)
                if (_fix.Spans[k].Cells != 0 && !JBoundingBox.Disjoint(bg, _fix.Boxes[k])) pair(_mov.Shapes[g]!, _fix.Shapes[k]!);
        }
    }

    /// <summary>Places in the last build (the list's length when it was made).</summary>
    private int BuiltCount { get; set; }

    /// <summary>
    /// Hands on the pairs of the shapes kept aside since the last build (on this thread, after the
    /// strips): with the grid's shapes, with each other and with static shapes, each pair once.
    /// </summary>
    public void VisitLoose(Action<RigidBodyShape, RigidBodyShape> pair)
    {
        for (int n = 0; n < _loose.Count; n++)
        {
            var s = _loose[n];
            if (!Handles(s)) continue;
            var box = s.WorldBoundingBox;
            if (!IsFinite(box)) continue;
            var sink = new PairSink(s, pair);
            QueryBuilt(box, ref sink);
            for (int m = n + 1; m < _loose.Count; m++)
            {
                var o = _loose[m];
                if (Handles(o) && !JBoundingBox.Disjoint(box, o.WorldBoundingBox)) pair(s, o);
            }
            QueryStatics(box, ref sink);
        }
    }

    private readonly struct PairSink(RigidBodyShape shape, Action<RigidBodyShape, RigidBodyShape> pair) : IShapeSink
    {
        public void Add(RigidBodyShape other) => pair(shape, other);
    }

    /// <summary>
    /// Every moving shape (not swept by the library) whose bounds overlap <paramref name="box"/>, each
    /// once, in no particular order: read only, so queries may run on several threads at once.
    /// The grid must be up to date (<see cref="NeedsBuild"/>).
    /// </summary>
    public void Query<T>(in JBoundingBox box, ref T sink) where T : struct, IShapeSink
    {
        if (!_valid) return;
        QueryBuilt(box, ref sink);
        for (int n = 0; n < _loose.Count; n++)
        {
            var s = _loose[n];
            if (Handles(s) && !JBoundingBox.Disjoint(box, s.WorldBoundingBox)) sink.Add(s);
        }
    }

    private void QueryBuilt<T>(in JBoundingBox box, ref T sink) where T : struct, IShapeSink
    {
        if (float.IsNaN(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z)) return;
        var boxes = _mov.Boxes;
        int x0 = Math.Max(Cell(box.Min.X), _cx0), x1 = Math.Min(Cell(box.Max.X), _cx1);
        int z0 = Math.Max(Cell(box.Min.Z), _cz0), z1 = Math.Min(Cell(box.Max.Z), _cz1);
        if (x0 <= x1 && z0 <= z1)
        {
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MAX_QUERY_CELLS)
            {
                var spans = _mov.Spans;
                for (int i = 0, n = BuiltCount; i < n; i++)
                    if (spans[i].Cells > 0 && !_stale[i] && !JBoundingBox.Disjoint(box, boxes[i])) sink.Add(_mov.Shapes[i]!);
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        var work = _stripWork[StripOf(x, z, _strips)];
                        var start = work.Start;
                        var list = work.Entries;
                        int h = Hash(x, z) & (work.Buckets - 1);
                        for (int e = start[h], end = start[h + 1]; e < end; e++)
                        {
                            ref var en = ref list[e];
                            if (en.X != x || en.Z != z || _stale[en.Shape]) continue;
                            ref var b = ref boxes[en.Shape];
                            if (JBoundingBox.Disjoint(box, b)) continue;
                            // Once: in the cell holding the low corner of the overlap.
                            if (Cell(Math.Max(box.Min.X, b.Min.X)) != x || Cell(Math.Max(box.Min.Z, b.Min.Z)) != z) continue;
                            sink.Add(_mov.Shapes[en.Shape]!);
                        }
                    }
            }
        }
        foreach (int g in _large)
            if (!_stale[g] && !JBoundingBox.Disjoint(box, boxes[g])) sink.Add(_mov.Shapes[g]!);
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * INV_CELL), -COORD_LIMIT, COORD_LIMIT);

    private static int Hash(int x, int z) => (int)((uint)(x * 73856093) ^ (uint)(z * 19349663));

    private static bool IsFinite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z) &&
        float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
}

/// <summary>Receives the shapes a grid query finds.</summary>
internal interface IShapeSink
{
    void Add(RigidBodyShape shape);
}
