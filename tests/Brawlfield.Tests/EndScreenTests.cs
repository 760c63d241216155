/*
 * Checks what the player sees and what is stored when a battle ends, in the sandbox and in the
 * campaign. Each test first enters a level through MainMenuHandler, then creates the end screen by
 * hand and calls its result methods directly, so no battle has to be fought out. Host frames and
 * seconds run in between, because the banner, the closing of the screen and the return to the menu
 * are checked only after time has passed.
 */
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Profile;

namespace Brawlfield.Tests;

public class EndScreenTests
{
    /// <summary>
    /// Loads the end screen from the same resource path the game uses and runs one frame, so the
    /// copy has been through a frame before a test announces a result on it.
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
        // A second result on the same screen replaces the banner's text, which lets one screen
        // cover both winners.
        screen.SimulationEnd(false);
        Assert.Equal("红队胜利!", screen.mMessageObject.GetComponent<Text>()!.Value);
        screen.DonePlaying();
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
        // Level 19 is the last: the current level goes back to 0 while the completed count stays
        // at 19, so starting over keeps the progress.
        Assert.Equal((0, 19), (PlayerStatsAndProgress.P_CurrentLevel, PlayerStatsAndProgress.P_CompletedLevels));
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
        // The earlier screen destroyed itself after the final victory, so this win needs a new
        // copy.
        screen = Screen(game);
        screen.Won();
        Assert.True(screen.mWin!.ActiveSelf);
    }
}
