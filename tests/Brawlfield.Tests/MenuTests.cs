/*
 * Exercises the menus on the real game scene: level buttons, build screen, pause, settings panel,
 * rating prompt and map choice. Each test opens a GameMenuFixture with its own in-memory profile,
 * sets the profile or clicks a button, and steps frames where the effect comes later. The
 * controllers are reached through their static instances or searched for in the scene, inactive
 * objects included.
 */
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Menus;
using Brawlfield.Profile;

namespace Brawlfield.Tests;

public class MenuTests
{
    [Theory]
    [InlineData(0, 1)]    // a fresh profile: only the first level is open
    [InlineData(5, 6)]    // after winning level 4 (0-based), levels 0 to 5
    [InlineData(19, 20)]  // the whole campaign; buttons 20 to 35 never open
    public void Level_buttons_open_as_far_as_the_progress_allows(int progress, int open)
    {
        using var game = new GameMenuFixture();
        ProfileStore.SetInt(PreferenceKeys.PROGRESS, progress);
        var levels = game.Find<LevelMenuController>();
        // The tab is opened after the progress is written, so the locks are asserted against the
        // new value.
        levels.TabLevel(0);
        Assert.Equal(LevelMenuController.BUTTONS, levels.btnLevels.Count);
        var unlocked = levels.btnLevels.Where(b => !b.lockObj!.ActiveSelf).Select(b => b.IDBtn).ToArray();
        // Comparing the whole sequence checks that the open buttons start at 0, run without a gap
        // and stop at the right one.
        Assert.Equal(Enumerable.Range(0, open), unlocked);
    }

    [Fact]
    public void A_locked_level_is_refused_silently_and_an_open_one_shows_its_build_screen()
    {
        using var game = new GameMenuFixture();
        var menu = MainMenuHandler.Instance!;
        var levels = game.Find<LevelMenuController>();
        // On a fresh profile only button 0 is open, so button 1 is the nearest locked one. The
        // click must neither throw nor leave the main menu.
        levels.btnLevels[1].levelBtn!.PerformClick();
        Assert.Equal(MenuState.Main, menu.CurrentMenuState);

        levels.btnLevels[0].levelBtn!.PerformClick();
        game.Host.RunFrames(2);
        Assert.Equal(MenuState.Campaign, menu.CurrentMenuState);
        Assert.False(menu.MainMenuObject!.ActiveSelf);
        Assert.True(menu.CampaignObject!.ActiveSelf);
        var builder = Builder.Instance!;
        Assert.Equal(5, builder.CurrentEnemyLayout!.NumberOfUnitsInTeam(2));
        Assert.Equal(150, builder.MoneyPlayer1);

        // Re-selecting in the campaign keeps the screen; the submit handler counts from 1.
        var entry = new GameObject("entry");
        // The submitted entry carries its level number as text on a child marked with MapNumber.
        // The text "1" has to select level 0.
        var number = new GameObject("number", entry.Transform);
        number.AddComponent<MapNumber>();
        number.AddComponent<Text>().Value = "1";
        menu.OnSubmitLoadLevel(entry);
        Assert.Equal(MenuState.Campaign, menu.CurrentMenuState);
        Assert.Equal(0, PlayerStatsAndProgress.P_CurrentLevel);
        // Not every change of screen is allowed: going from the campaign to the options throws.
        Assert.Throws<InvalidOperationException>(() => menu.SwitchMenu(MenuState.Options));
    }

    [Fact]
    public void Pause_comes_a_fifth_of_a_second_after_the_button_and_resume_gives_the_clock_back()
    {
        using var game = new GameMenuFixture();
        var controls = UIController.instance!;
        controls.PauseGame();
        controls.ResumeGame();             // too early: the scheduled pause still comes
        // 0.1 s is before the delay of 0.2 s has passed, and 0.3 s in total is after it.
        game.Host.RunSeconds(0.1f);
        Assert.False(controls.pause);
        game.Host.RunSeconds(0.2f);
        Assert.True(controls.pause);
        Assert.True(controls.pausePanel!.ActiveSelf);
        game.Host.RunFrames(1);
        Assert.Equal(0f, Time.TimeScale);
        // Game time must be exactly equal before and after half a second of running, which holds
        // only if the clock stands still and not merely slows down.
        double before = Time.GameTime;
        game.Host.RunSeconds(0.5f);
        Assert.Equal(before, Time.GameTime);
        controls.ResumeGame();
        game.Host.RunFrames(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(controls.pausePanel.ActiveSelf);
    }

    [Fact]
    public void The_settings_panel_is_titled_by_the_screen_it_opens_on()
    {
        using var game = new GameMenuFixture();
        var panel = game.Find<OptionPanel>();
        panel.GameObject.SetActive(true);
        Assert.Equal(OptionPanel.SETTINGS_TITLE, panel.topText!.Value);
        Assert.False(panel.resumeBtn!.ActiveSelf);
        // The panel is switched off and on again around the change of screen, so the second title
        // is the one set for an opening in the sandbox.
        panel.GameObject.SetActive(false);
        MainMenuHandler.Instance!.SandboxSelection("Beach");
        panel.GameObject.SetActive(true);
        Assert.Equal("暂停", panel.topText.Value);
        Assert.True(panel.resumeBtn.ActiveSelf && panel.backBtn!.ActiveSelf);
    }

    [Fact]
    public void The_rating_prompt_comes_every_eighth_battle_until_the_player_rates()
    {
        using var game = new GameMenuFixture();
        var services = new LoggingPlatformServices();
        PlatformServices.Install(services);
        var controls = UIController.instance!;
        // Seven calls only raise the count; the eighth shows the prompt and sets the count back to
        // 0.
        for (int i = 0; i < 7; i++) controls.CheckShowRate();
        Assert.False(controls._rateScreen!.ActiveSelf);
        controls.CheckShowRate();
        Assert.True(controls._rateScreen.ActiveSelf);
        Assert.Equal(0, UIController.PlayCountForRate);
        // Three stars light the first three pictures. Rating then marks the game as rated but
        // sends no request to the platform services, hence (1, 0).
        controls.StarSelect(3);
        Assert.Equal([true, true, true, false, false], controls.stars.Select(s => s.ActiveSelf));
        controls.RateNow();
        Assert.Equal((1, 0), (UIController.RateTheGame, services.RatingRequests));
        // Twenty calls would pass the eighth twice, so the prompt would be back if the rating were
        // not remembered.
        for (int i = 0; i < 20; i++) controls.CheckShowRate();
        Assert.False(controls._rateScreen.ActiveSelf);

        // The mark is cleared so that a second rating can be made. Five stars do reach the
        // platform services, which brings the requests to 1.
        UIController.RateTheGame = 0;
        controls.StarSelect(5);
        controls.RateNow();
        Assert.Equal(1, services.RatingRequests);
    }

    [Fact]
    public void Map_cycling_wraps_and_carries_the_world_grading_and_icon()
    {
        using var game = new GameMenuFixture();
        var controls = UIController.instance!;
        MainMenuHandler.Instance!.SandboxSelection("Arena");
        // The map name in the profile is what SetSkyAndMaps turns into an index; Arena gives 7.
        ProfileStore.SetString(PreferenceKeys.NAME_WORLD, "Arena");
        controls.SetSkyAndMaps();
        Assert.Equal(7, controls.index);
        controls.SelectMaps();
        // After a frame just one atmosphere may be left. Finding two would mean the old world
        // stayed beside the new one.
        game.Host.RunFrames(1);
        Assert.Equal(("DeathValley", "DeathValley"), (ProfileStore.GetString(PreferenceKeys.NAME_WORLD, ""), controls.mapName!.Value));
        Assert.Equal("DeathValley(Clone)", Assert.Single(game.Runtime.Scenes.FindObjectsOfType<WorldAtmosphere>()).GameObject.Name);
        // A stored name that matches no map falls back to index 0 and does not throw.
        ProfileStore.SetString(PreferenceKeys.NAME_WORLD, "Nowhere");
        controls.SetSkyAndMaps();
        Assert.Equal(0, controls.index);
    }
}
