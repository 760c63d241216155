using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The box positions of one team's soldiers, read once per frame for every target choice of the
/// other team (reading each enemy's body anew made the choices of a big battle grow with the square
/// of its size), and, built on the first nearby search of the frame, a grid of those positions on the
/// ground so that a nearest-enemy choice looks only at the enemies around it. Bodies move only in
/// physics steps, so within a frame's steps the positions stand; soldiers whose box is not read
/// through a body, or who carry a separate long-range aim node, are kept aside and always offered.
/// Two caches per runtime, one per team's shared enemy list.
/// </summary>
internal sealed class BoxPositionCache
{
    /// <summary>Side of a grid cell on the ground (m).</summary>
    internal const float CELL = 4f;
    /// <summary>Enemies per block of the list: consecutive enemies (ranks) stand together, so a block's ground box is small.</summary>
    internal const int BLOCK = 64;
    /// <summary>Most cells a nearby search reads; a wider one (a far first distance) goes over the blocks instead.</summary>
    internal const int WIDEST = 36;

    private UnitHandler[]? _of;
    private long _frame = -1, _steps = -1;
    private Vector3[] _pos = [];
    private bool[] _has = [];
    private bool _gridBuilt;
    private float _minX, _minZ, _inv, _weightSlack, _frameTime;
    private int _w, _d, _aside;
    // Indices of the gridded enemies, cell after cell (ascending within a cell); cell c holds _items[_start[c].._start[c + 1]].
    private int[] _start = [], _next = [], _items = [], _cellOf = [], _asideItems = [], _found = [];
    // Per block of BLOCK enemies: the ground box of its gridded boxes, and whether it holds an enemy kept aside.
    private float[] _blockMinX = [], _blockMaxX = [], _blockMinZ = [], _blockMaxZ = [];
    private bool[] _blockOpen = [];

    /// <summary>The caches of one runtime.</summary>
    internal sealed class Pair
    {
        internal readonly BoxPositionCache A = new(), B = new();
    }

    /// <summary>The current positions of <paramref name="enemies"/>' boxes, or null inside a physics step (where bodies move).</summary>
    internal static BoxPositionCache? For(Runtime? runtime, UnitHandler[] enemies)
    {
        if (runtime == null) return null;
        var time = runtime.Time;
        if (time.InFixedStep) return null;
        var pair = runtime.Local<Pair>();
        var c = ReferenceEquals(pair.A._of, enemies) ? pair.A
            : ReferenceEquals(pair.B._of, enemies) ? pair.B
            : pair.A._frame <= pair.B._frame ? pair.A : pair.B;
        if (!ReferenceEquals(c._of, enemies) || c._frame != time.FrameCount || c._steps != time.FixedStepCount)
            c.Fill(enemies, time.FrameCount, time.FixedStepCount);
        c._frameTime = time.DeltaTime;
        return c;
    }

    private void Fill(UnitHandler[] enemies, long frame, long steps)
    {
        _of = enemies; _frame = frame; _steps = steps;
        _gridBuilt = false;
        if (_pos.Length < enemies.Length) { _pos = new Vector3[enemies.Length]; _has = new bool[enemies.Length]; }
        for (int i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            bool has = e.ReadsBoxThroughBody && e.ownBox.IsAlive();
            _has[i] = has;
            if (has) _pos[i] = e.BoxPosition();
        }
    }

    /// <summary>The box position of enemy <paramref name="index"/> when cached.</summary>
    internal bool TryGet(int index, out Vector3 position)
    {
        if ((uint)index < (uint)_has.Length && _has[index]) { position = _pos[index]; return true; }
        position = default;
        return false;
    }

    /// <summary>
    /// The indices from <paramref name="from"/> on, in ascending order, of every enemy that may stand
    /// within <paramref name="radius"/> of <paramref name="at"/> on the ground (a superset: the grid cells
    /// the square around the circle touches, plus the enemies kept aside). False when the search would
    /// cover so much of the field that a plain pass over the list is as cheap.
    /// </summary>
    internal bool TryNear(Vector3 at, float radius, int from, out ReadOnlySpan<int> found)
    {
        found = default;
        var enemies = _of;
        if (enemies == null || !(radius >= 0f && radius < 1e6f) || !float.IsFinite(at.X) || !float.IsFinite(at.Z)) return false;
        if (!_gridBuilt) BuildGrid(enemies);
        // A crowding weight lowers an enemy's score below its distance by at most half the most negative weight:
        // the lowest seen when the grid was built, or what a frame's run-down can bring a weight to since.
        float r = radius * 1.0001f + 0.01f + _weightSlack + 0.5f * MathF.Max(0f, _frameTime);
        int x0 = Math.Max(0, CellIndex(at.X - r, _minX)), x1 = Math.Min(_w - 1, CellIndex(at.X + r, _minX));
        int z0 = Math.Max(0, CellIndex(at.Z - r, _minZ)), z1 = Math.Min(_d - 1, CellIndex(at.Z + r, _minZ));
        int count = 0;
        if (x0 <= x1 && z0 <= z1)
        {
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > WIDEST || cells * 4 > enemies.Length + 64) return false;
            for (int z = z0; z <= z1; z++)
            {
                int row = z * _w;
                for (int x = x0; x <= x1; x++)
                {
                    int c = row + x;
                    for (int k = _start[c], end = _start[c + 1]; k < end; k++)
                    {
                        int i = _items[k];
                        if (i >= from) _found[count++] = i;
                    }
                }
            }
        }
        for (int k = 0; k < _aside; k++)
        {
            int i = _asideItems[k];
            if (i >= from) _found[count++] = i;
        }
        var span = _found.AsSpan(0, count);
        span.Sort();
        found = span;
        return true;
    }

    /// <summary>
    /// False when no enemy of block <paramref name="block"/> (indices block × BLOCK on) can score below
    /// <paramref name="current"/> from <paramref name="at"/>: its ground box lies farther than that plus the
    /// weights' slack, and it holds no enemy kept aside.
    /// </summary>
    internal bool BlockMayHold(int block, Vector3 at, float current)
    {
        if (!_gridBuilt && _of != null) BuildGrid(_of);
        if ((uint)block >= (uint)_blockOpen.Length || _blockOpen[block]) return true;
        float minX = _blockMinX[block], maxX = _blockMaxX[block];
        if (minX > maxX) return false;   // every box of the block is gone: nobody there can be chosen
        float dx = MathF.Max(0f, MathF.Max(minX - at.X, at.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(_blockMinZ[block] - at.Z, at.Z - _blockMaxZ[block]));
        float reach = current * 1.0001f + 0.01f + _weightSlack + 0.5f * MathF.Max(0f, _frameTime);
        return !(MathF.Sqrt(dx * dx + dz * dz) >= reach);
    }

    private int CellIndex(float v, float min)
    {
        float f = (v - min) * _inv;
        return f < 0f ? -1 : f > int.MaxValue / 2 ? int.MaxValue / 2 : (int)f;
    }

    private void BuildGrid(UnitHandler[] enemies)
    {
        _gridBuilt = true;
        int n = enemies.Length;
        if (_cellOf.Length < n) { _cellOf = new int[n]; _items = new int[n]; _asideItems = new int[n]; _found = new int[n]; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        int blocks = (n + BLOCK - 1) / BLOCK;
        if (_blockOpen.Length < blocks)
        {
            _blockMinX = new float[blocks]; _blockMaxX = new float[blocks]; _blockMinZ = new float[blocks]; _blockMaxZ = new float[blocks];
            _blockOpen = new bool[blocks];
        }
        _blockMinX.AsSpan(0, blocks).Fill(float.MaxValue); _blockMinZ.AsSpan(0, blocks).Fill(float.MaxValue);
        _blockMaxX.AsSpan(0, blocks).Fill(float.MinValue); _blockMaxZ.AsSpan(0, blocks).Fill(float.MinValue);
        _blockOpen.AsSpan(0, blocks).Clear();
        _aside = 0;
        float lowest = 0f;
        for (int i = 0; i < n; i++)
        {
            var e = enemies[i];
            if (e.peopleTargetingMeValue < lowest) lowest = e.peopleTargetingMeValue;
            if (!_has[i] || e.rangeBox.IsAlive() || !float.IsFinite(_pos[i].X) || !float.IsFinite(_pos[i].Z))
            {
                _cellOf[i] = -1;
                // Without a box there is nothing to choose; the rest are offered to every search.
                if (e.ownBox.IsAlive()) { _asideItems[_aside++] = i; _blockOpen[i / BLOCK] = true; }
                continue;
            }
            _cellOf[i] = 0;
            var p = _pos[i];
            int b = i / BLOCK;
            if (p.X < _blockMinX[b]) _blockMinX[b] = p.X;
            if (p.X > _blockMaxX[b]) _blockMaxX[b] = p.X;
            if (p.Z < _blockMinZ[b]) _blockMinZ[b] = p.Z;
            if (p.Z > _blockMaxZ[b]) _blockMaxZ[b] = p.Z;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
        }
        _weightSlack = -0.5f * lowest;
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0f; }
        // Cells of CELL metres, coarser when the enemies are spread so thinly that the grid would outgrow them.
        float cell = CELL;
        double area = (double)(maxX - minX + cell) * (maxZ - minZ + cell);
        double most = 4.0 * n + 64;
        if (area / (cell * cell) > most) cell = (float)Math.Sqrt(area / most) + 0.01f;
        _minX = minX; _minZ = minZ; _inv = 1f / cell;
        _w = (int)((maxX - minX) * _inv) + 1;
        _d = (int)((maxZ - minZ) * _inv) + 1;
        int cells = _w * _d;
        if (_start.Length < cells + 1) { _start = new int[Math.Max(cells + 1, _start.Length * 2)]; _next = new int[_start.Length]; }
        Array.Clear(_start, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (_cellOf[i] < 0) continue;
            var p = _pos[i];
            int c = Math.Min(_d - 1, (int)((p.Z - minZ) * _inv)) * _w + Math.Min(_w - 1, (int)((p.X - minX) * _inv));
            _cellOf[i] = c;
            _start[c + 1]++;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        // Filled in index order, so each cell lists its enemies in ascending order.
        var next = _next;
        Array.Copy(_start, next, cells);
        for (int i = 0; i < n; i++)
        {
            int c = _cellOf[i];
            if (c >= 0) _items[next[c]++] = i;
        }
    }
}
