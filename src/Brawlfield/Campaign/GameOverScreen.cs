using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>The result of a battle as the end screen shows it.</summary>
public enum BattleResult { None, Won, Lost, Team1Won, Team2Won }

/// <summary>
/// The battle-end screen. This version records and logs the announced result; the screen's panels,
/// texts and buttons build on it.
/// </summary>
public sealed class GameOverScreen : Component
{
    /// <summary>The last result announced.</summary>
    public BattleResult LastResult { get; private set; }
    /// <summary>How many times a result has been announced.</summary>
    public int Announcements { get; private set; }

    /// <summary>Raised on every announcement (the window's overlay shows it).</summary>
    public static event Action<BattleResult>? Announced;

    public void Won() => Announce(BattleResult.Won, "Victory!");
    public void Lose() => Announce(BattleResult.Lost, "Defeat!");

    public void SimulationEnd(bool team1Won) =>
        Announce(team1Won ? BattleResult.Team1Won : BattleResult.Team2Won, team1Won ? "蓝队胜利!" : "红队胜利!");

    /// <summary>The banner text of the last result.</summary>
    public string Banner { get; private set; } = "";

    private void Announce(BattleResult result, string banner)
    {
        LastResult = result;
        Banner = banner;
        Announcements++;
        Log.Info("Battle result: " + banner);
        Announced?.Invoke(result);
    }

    internal static void ResetStatic() => Announced = null;
}
