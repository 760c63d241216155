using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The box positions of one team's soldiers, read once per frame for every target choice of the
/// other team (a choice scans the whole enemy list; reading each enemy's body anew made the scans
/// of a big battle grow with the square of its size). Bodies move only in physics steps, so within
/// a frame's steps the positions stand; soldiers whose box is not read through a body are read live.
/// Two caches per runtime, one per team's shared enemy list.
/// </summary>
internal sealed class BoxPositionCache
{
    private UnitHandler[]? _of;
    private long _frame = -1, _steps = -1;
    private Vector3[] _pos = [];
    private bool[] _has = [];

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
        return c;
    }

    private void Fill(UnitHandler[] enemies, long frame, long steps)
    {
        _of = enemies; _frame = frame; _steps = steps;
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
}
