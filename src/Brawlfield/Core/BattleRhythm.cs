namespace Brawlfield.Core;

/// <summary>
/// How a runtime's battle steps. In the fixed rhythm (recorded battles in the window) every frame
/// advances by <see cref="FRAME_TIME"/>, as on a headless host, so the battle plays exactly as its
/// replay will; the player's slow motion then slows the pacing of the frames (the target frame
/// rate) instead of the time scale, which the game itself owns.
/// </summary>
public sealed class BattleRhythm
{
    public const float FRAME_TIME = 1f / 50f;
    public const int FRAME_RATE = 50;

    public bool Fixed { get; set; }
    /// <summary>The pacing of the frames as a fraction of real time (fixed rhythm only).</summary>
    public float ViewSpeed { get; internal set; } = 1f;

    /// <summary>True when the current runtime plays in the fixed rhythm.</summary>
    public static bool IsFixed => GameState.Current<BattleRhythm>()?.Fixed ?? false;
}
