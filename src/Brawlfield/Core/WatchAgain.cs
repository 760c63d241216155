using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Core;

/// <summary>
/// Watching a battle again from the beginning: the end screen calls <see cref="Begin"/>, which puts
/// the runtime's last battle record back on the field in place of the battle just fought. The battle
/// start sets the clock, the random source and the frame slots as they were at the original start,
/// so the replay has the same kills at the same times; the camera stays free to choose.
/// </summary>
public static class WatchAgain
{
    /// <summary>Replays the last battle on the field; false when no battle was recorded or no battle manager is there.</summary>
    public static bool Begin()
    {
        var record = BattleRecord.Last;
        var sm = StartManager.Instance;
        if (record == null || sm == null) return false;
        foreach (var screen in GameObject.FindObjectsOfType<Menus.GameOverScreen>()) screen.CloseForReplay();
        sm.Replay(record);
        return true;
    }
}
