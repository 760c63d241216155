using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Profile;
using Brawlfield.Units;

namespace Brawlfield.Runs;

/// <summary>
/// A campaign level played headless in the game scene: the level is loaded (world, enemy display
/// soldiers, budget), the player's team-1 layout is checked against the level's rules and fought
/// against the level's formation, and a won level goes on to the next one.
/// </summary>
public sealed class CampaignRun : IDisposable
{
    // True from the start of a battle until the level is gone on from.
    private bool _fighting;

    /// <param name="preferences">The run's profile; a fresh one in memory unless told, so a headless run never touches the player's file.</param>
    public CampaignRun(int seed = 0, PreferenceStore? preferences = null, bool deterministic = true)
    {
        Battle = new BattleRun(seed, deterministic, multithreaded: true, scene: GameBootstrap.GAME_SCENE,
            preferences: preferences ?? PreferenceStore.InMemory());
    }

    public BattleRun Battle { get; }
    public Runtime Runtime => Battle.Runtime;
    public LevelLoaderHandler Levels => LevelLoaderHandler.Instance ?? throw new InvalidOperationException("The game scene has no level loader.");
    /// <summary>The level loaded last (0-based).</summary>
    public int Level { get; private set; } = -1;
    /// <summary>The enemy records and budget of the level loaded last.</summary>
    public EnemyFormationHandoff Formation { get { Runtime.MakeCurrent(); return EnemyFormationHandoff.Current; } }

    /// <summary>Opens campaign level <paramref name="index"/> (0-based) as the level menu does, without the progress check.</summary>
    public void LoadLevel(int index)
    {
        Runtime.MakeCurrent();
        MainMenuHandler.Instance!.CurrentMenuState = MenuState.Campaign;
        PlayerStatsAndProgress.SetCurrentLevel(index);
        Levels.LoadCampaignLevel(index);
        Level = index;
        _fighting = false;
        Battle.Host.RunFrames(1);   // the previous world and formation leave at the end of the frame
    }

    /// <summary>Why the player's layout may not fight this level, or null: it must be team 1 only, on the player's half, within the budget.</summary>
    public string? ProblemWith(UnitLayout player)
    {
        Runtime.MakeCurrent();
        int spent = 0;
        for (int i = 0; i < player.TilesLength; i++)
        {
            var u = player.GetTileAtIndex(i);
            if (u.TeamIndex != 1) return $"record {i} ({u.LoadPath}) is on team {u.TeamIndex}: in the campaign the player places team 1 only.";
            if (u.RealPosition.X > 0)
                return string.Create(CultureInfo.InvariantCulture, $"record {i} ({u.LoadPath}) stands at x = {u.RealPosition.X}, on the enemy half (the player's half is x <= 0).");
            var info = Runtime.Templates.Load(u.LoadPath)?.GetComponent<UnitUIInfo>();
            spent += info?.Cost ?? 0;
        }
        if (player.NumberOfUnitsInTeam(1) == 0) return "the layout has no soldiers.";
        int budget = Formation.Money;
        if (spent > budget) return $"the army costs {spent}, over the level's budget of {budget}.";
        return null;
    }

    /// <summary>The player's army against the level's formation: the display soldiers step aside and the battle starts.</summary>
    public void Start(UnitLayout player)
    {
        var problem = ProblemWith(player) ?? (Formation.Enemies.Count == 0 ? "the level has no enemies." : null);
        if (problem != null) throw new InvalidOperationException("This army cannot fight level " + (Level + 1) + ": " + problem);
        EnemyFormationHandoff.HideDisplaySoldiers();
        Battle.Start(player.Merge(new UnitLayout(new List<Unit>(Formation.Enemies))));
        _fighting = true;
    }

    public BattleOutcome RunToEnd(double maxSeconds) => Battle.RunToEnd(maxSeconds);

    /// <summary>
    /// After a won level: the progress goes up by one level (once, however often this is called),
    /// the battle is cleared and the next level is loaded (none after the last). False when the
    /// battle was not won.
    /// </summary>
    public bool GoOnAfterWin()
    {
        Runtime.MakeCurrent();
        if (!_fighting || !Battle.Ended || Battle.Outcome().Winner != 1) return false;
        _fighting = false;
        PlayerStatsAndProgress.NextLevel();
        Battle.Host.RunUntil(() => !Battle.Ended, 2000);   // the result announcement runs out
        StartManager.Instance!.EndLevel();
        if (Level + 1 < ZUNT_Constants.P_NumberOfLevels)
        {
            Levels.NextLevel();
            Level = Levels.CurrentlyLoadedLevel;
        }
        Battle.Host.RunFrames(1);
        return true;
    }

    public void Dispose() => Battle.Dispose();
}
