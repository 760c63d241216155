/*
 * Tests what the player sees when a battle is decided: the sandbox banner, the campaign's victory
 * and completion screens, and the result line and strength chart. The first two tests run the
 * menus through GameMenuFixture and call the end screen's methods directly. The last one runs real
 * battles in BattleFixture and lets the game find the winner. Game time and static state such as
 * Time.TimeScale and WhilePlaying.IsGameOver carry effects from one step to the next, so the order
 * of calls matters.
 */
using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Menus;
using Brawlfield.Profile;
using Brawlfield.Units;

namespace Brawlfield.Tests;

public class EndScreenTests
{
    /// <summary>
    /// Creates the end screen from its resource and lets one frame pass before handing out the
    /// component. A level or sandbox must be loaded first, as the callers do.
    /// </summary>
    private static GameOverScreen Screen(GameMenuFixture game)
    {
        var copy = GameObject.Instantiate(Resources.Load(WhilePlaying.GAME_OVER_SCREEN_PATH)!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        game.Host.RunFrames(1);
        return copy.GetComponent<GameOverScreen>()!;
    }

    [Fact]
    public void The_sandbox_banner_names_the_winner_and_holds_half_speed_until_the_player_goes_on()
    {
        using var game = new GameMenuFixture();
        MainMenuHandler.Instance!.SandboxSelection("Beach");
        var screen = Screen(game);
        screen.SimulationEnd(true);
        game.Host.RunFrames(2);
        Assert.Equal((GameOverScreen.TEAM1_WON, 0.5f), (screen.mMessageObject!.GetComponent<Text>()!.Value, Time.TimeScale));
        // A second announcement replaces the text on the same banner: true names team 1 as the
        // winner, false the red team.
        screen.SimulationEnd(false);
        Assert.Equal("红队胜利!", screen.mMessageObject.GetComponent<Text>()!.Value);
        screen.DonePlaying();
        // Leaving is not immediate, so a second of game time passes before normal speed and the
        // screen's removal are checked.
        game.Host.RunSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(screen.IsAlive());
    }

    [Fact]
    public void Winning_the_last_level_shows_the_completion_screen_and_starts_the_campaign_over()
    {
        using var game = new GameMenuFixture();
        ProfileStore.SetInt(PreferenceKeys.PROGRESS, 19);
        MainMenuHandler.Instance!.LoadLevel(19, "");
        var screen = Screen(game);
        screen.Won();
        Assert.True(screen.mGameCompleteb);
        // The current level goes back to 0 while the count of completed levels stays at 19, so
        // starting over does not take away progress.
        Assert.Equal((0, 19), (PlayerStatsAndProgress.P_CurrentLevel, PlayerStatsAndProgress.P_CompletedLevels));
        // The victory screen gives way to the completion screen within these two seconds: the
        // first is gone and a single GoToMenuScript stands in its place.
        game.Host.RunSeconds(2f);
        Assert.False(screen.IsAlive());
        var complete = game.Runtime.Scenes.FindObjectsOfType<GoToMenuScript>();
        Assert.Single(complete);
        Assert.True(WhilePlaying.IsGameOver);      // no further result is announced while it shows
        complete[0].GameObject.GetComponentInChildren<EndScreenButton>()!.Run();
        game.Host.RunFrames(1);
        Assert.Equal(MenuState.Main, MainMenuHandler.Instance.CurrentMenuState);
        Assert.False(WhilePlaying.IsGameOver);

        // A victory before the last level opens the victory panel; "下一关" loads the next one.
        MainMenuHandler.Instance.LoadLevel(18, "");
        screen = Screen(game);
        screen.Won();
        Assert.True(screen.mWin!.ActiveSelf);
    }

    [Fact]
    public void The_result_is_told_and_charted_once_over_the_battle_up_to_its_decision_while_it_is_announced_again()
    {
        using var f = new BattleFixture();
        // The sides start 60 apart, so the blows dealt by hand below decide the moment of victory
        // and not the fighting.
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)),
            (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 6)));
        f.Seconds(2f);
        units[1].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Seconds(1f);
        units[2].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Frames(1);
        double decided = WhilePlaying.DecidedAt;
        // Two seconds, a kill, one more second and the last kill put the decision at about 3 s.
        Assert.InRange(decided, 2.9, 3.2);

        f.Seconds(25f);                       // the survivor stands on; the result is announced again and again
        var screen = GameObject.FindObjectOfType<GameOverScreen>()!;
        Assert.True(screen.Announcements >= 3, $"{screen.Announcements} announcements");
        // At least three announcements but one log entry: repeating the banner must not repeat the
        // record.
        Assert.Single(f.Runtime.Log.Entries, e => e.Message.StartsWith("Battle result:", StringComparison.Ordinal));
        var timeline = Core.StrengthTimeline.Instance!.Samples;
        // The chart's samples stop at the decision, with 0.05 s of leeway, although the battle ran
        // on for 25 s more.
        Assert.True(timeline[^1].Time <= decided + 0.05, $"the timeline runs on to {timeline[^1].Time:0.00} s");
        Assert.Equal((1, 0), (timeline[^1].Alive1, timeline[^1].Alive2));
        Assert.StartsWith("Soldiers standing over 3 s", screen.chart!.caption!.Value);

        // The next battle is told (and charted) again.
        Assert.True(f.Manager.EndLevel());
        f.Frames(1);
        var next = f.Start((UnitID.Viking_Axe, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)));
        f.Seconds(2.5f);                      // the first screen still holds half speed here (no menu hides it)
        next[1].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Seconds(1f);
        // The count covers both battles, one line each. Ending the level must therefore re-arm the
        // once-per-battle record.
        Assert.Equal(2, f.Runtime.Log.Entries.Count(e => e.Message.StartsWith("Battle result:", StringComparison.Ordinal)));
    }
}
