using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>Holding P during a battle eases the time scale toward 0.3; releasing it eases it back to 1.</summary>
public sealed class TimeHandler : Component
{
    protected override void Update()
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing) return;
        // While a result is announced the end routine owns the time scale (its slow motion would
        // otherwise be undone within a few frames).
        if (WhilePlaying.IsGameOver) return;
        float target = SlowMotionHeld() ? 0.3f : 1f;
        float t = Maths.Clamp01(10f * Time.UnscaledDeltaTime);
        var rhythm = Runtime?.Locals.Peek<BattleRhythm>();
        if (rhythm is { Fixed: true })
        {
            // A recorded battle: slow the pacing of the frames, never the game's own time.
            rhythm.ViewSpeed = Maths.Lerp(rhythm.ViewSpeed, target, t);
            Time.TargetFrameRate = Math.Max(1, (int)MathF.Round(BattleRhythm.FRAME_RATE * rhythm.ViewSpeed));
            return;
        }
        Time.TimeScale = Maths.Lerp(Time.TimeScale, target, t);
    }

    private static bool SlowMotionHeld() => Input.GetKey(Key.P);
}
