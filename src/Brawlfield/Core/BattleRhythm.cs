using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// How a runtime's battle steps. In the fixed rhythm (every battle in the window) every frame
/// advances by <see cref="FRAME_TIME"/>, as on a headless host, so the battle plays exactly as its
/// replay and <c>simulate</c> will; the player's slow motion then slows the pacing of the frames
/// (the target frame rate) instead of the time scale, which the game itself owns.
/// </summary>
public sealed class BattleRhythm
{
    public const float FRAME_TIME = 1f / 50f;
    public const int FRAME_RATE = 50;

    public bool Fixed { get; set; }
    /// <summary>The pacing of the frames as a fraction of real time (fixed rhythm only).</summary>
    public float ViewSpeed { get; internal set; } = 1f;

    // What the runtime had before a battle entered the rhythm, given back when it is left.
    private bool _entered, _wasFixed;
    private int _savedFrameRate;
    private float? _savedLock;

    /// <summary>True when the current runtime plays in the fixed rhythm.</summary>
    public static bool IsFixed => GameState.Current<BattleRhythm>()?.Fixed ?? false;

    /// <summary>A battle begins: a runtime with a window (or one already in the rhythm) steps in the fixed rhythm until it is left.</summary>
    public static void Enter(Runtime runtime)
    {
        var r = runtime.Local<BattleRhythm>();
        if (runtime.IsHeadless && !r.Fixed) return;   // a headless host steps fixed frames already
        if (!r._entered)
        {
            r._entered = true;
            r._wasFixed = r.Fixed;
            r._savedFrameRate = runtime.Time.TargetFrameRate;
            r._savedLock = runtime.Time.LockedFrameTime;
        }
        r.Fixed = true;
        r.ViewSpeed = 1f;
        runtime.Time.LockedFrameTime = FRAME_TIME;
        runtime.Time.TargetFrameRate = FRAME_RATE;
    }

    /// <summary>The battle is left: the frame time follows the clock again (unless the runtime was in the rhythm before).</summary>
    public static void Leave(Runtime runtime)
    {
        var r = runtime.Locals.Peek<BattleRhythm>();
        if (r == null || !r._entered) return;
        r._entered = false;
        r.Fixed = r._wasFixed;
        r.ViewSpeed = 1f;
        runtime.Time.LockedFrameTime = r._savedLock;
        runtime.Time.TargetFrameRate = r._savedFrameRate;
    }
}
