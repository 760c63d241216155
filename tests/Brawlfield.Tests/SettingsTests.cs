/*
 * Tests the option switches, the load indicators and the aspect-dependent layout. The settings
 * test opens one preference file in three successive game fixtures, each standing for a restart,
 * so a value seen in a later one must have been stored by an earlier one. The remaining tests need
 * no game fixture and call the label, bar and position methods directly.
 */
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Menus;
using Brawlfield.Profile;

namespace Brawlfield.Tests;

public class SettingsTests
{
    /// <summary>
    /// Each call names a new folder from eight random hex digits, so runs cannot read each other's
    /// preferences and the test can delete the whole folder at its end.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "brawlfield-settings-" + Guid.NewGuid().ToString("N")[..8], "preferences.json");

    [Fact]
    public void The_switches_start_on_apply_at_once_and_survive_a_restart()
    {
        var file = TempFile();
        using (var game = new GameMenuFixture(PreferenceStore.Open(file)))
        {
            // The fallback of -1 tells a stored 1 from a key that was never written.
            foreach (var key in new[] { "BGM", "SFX", "Graphic", "CameraShake", "ShowGrid" })
                Assert.Equal(1, ProfileStore.GetInt(key, -1));
            var setting = game.Find<Setting>();
            Assert.True(setting.bgmToggle!.IsOn && setting.showGridToggle!.IsOn);
            // Setting the toggle must reach the music through its change handler, while the two
            // calls below enter the handlers directly.
            setting.bgmToggle.IsOn = false;            // the player clicks the switch
            setting.OnSFXToggleChanged(false);
            setting.OnShowGridToggleChanged(false);
            Assert.False(AudioManager.instance!.bgm!.Enabled);
            Assert.False(AudioManager.instance.fx!.Enabled);
            Assert.False(Game.sfx || Game.showGrid);
        }
        using (var game = new GameMenuFixture(PreferenceStore.Open(file)))
        {
            var setting = game.Find<Setting>();
            // The three switches turned off come back off; graphics and camera shake were left
            // alone and stay on.
            Assert.Equal((false, false, true, true, false),
                (setting.bgmEnabled, setting.sfxEnabled, setting.graphicEnabled, setting.cameraShakeEnabled, setting.showGridEnabled));
            Assert.False(AudioManager.instance!.bgm!.Enabled);
            Assert.False(setting.bgmToggle!.IsOn);
            Assert.True(setting.colorGrading!.Enabled);
            // Reopening the panel keeps what was stored.
            var panel = game.Find<OptionPanel>();
            // Activating the panel must not let its toggles write their own defaults over the
            // stored values.
            panel.GameObject.SetActive(true);
            Assert.False(setting.bgmToggle.IsOn);
            Assert.False(AudioManager.instance.bgm.Enabled);
            setting.OnGraphicToggleChanged(false);
            Assert.False(setting.colorGrading.Enabled);
        }
        // A third start shows that the graphics switch, changed in the second, was written too.
        using (var game = new GameMenuFixture(PreferenceStore.Open(file)))
            Assert.Equal(0, ProfileStore.GetInt("Graphic", -1));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Theory]
    [InlineData(0, "LIGHT")]
    [InlineData(120, "HEAVY")]
    [InlineData(349, "SUPER HEAVY")]
    [InlineData(505, "STAHP")]
    [InlineData(599, "STAAAAAAAAAAHP")]
    [InlineData(615, "404")]
    public void The_load_indicator_names_the_army_size(int units, string label) =>
        Assert.Equal(label, PerformanceChecker.Label(units));

    [Fact]
    public void The_load_indicators_fill_and_colour_their_bars()
    {
        var go = GameObject.CreateDetached("indicator");
        var checker = go.AddComponent<PerformanceChecker>();
        checker.img = go.AddComponent<Image>();
        checker.text = new GameObject("t", go.Transform).AddComponent<Text>();
        // 120 soldiers fall in the HEAVY band, which fills the bar completely and sets its green
        // channel to 0.6.
        checker.Show(120);
        Assert.Equal("EST. PERFORMANCE IMPACT: HEAVY", checker.text.Value);
        Assert.Equal(1f, checker.img.FillAmount);
        Assert.Equal(0.6f, checker.img.Color.G, 4);
        // PeformanceChecker, spelled without the first r, is a different class from the
        // PerformanceChecker above and grades a float instead of a soldier count.
        Assert.Equal(new[] { "GOOD", "MEDIUM", "BAD", "HORRIBLE" }, new[] { 0.5f, 0.6f, 2f, 5.5f }.Select(PeformanceChecker.Label));
    }

    [Theory]
    [InlineData(16f / 9f, 0)]
    [InlineData(4f / 3f, 1)]
    [InlineData(1.6f, 2)]
    [InlineData(1.68f, 3)]
    public void The_layout_follows_the_aspect_ratio(float aspect, int which)
    {
        var c = GameObject.CreateDetached("aspect").AddComponent<CheckAspect>();
        // Each position's X equals its index, so the X that comes back tells which of the four was
        // picked.
        c.StandardPos = new(0, 0, 0); c.otherPos = new(1, 0, 0); c.thirdPos = new(2, 0, 0); c.fourthPos = new(3, 0, 0);
        Assert.Equal(which, c.PositionFor(aspect).X);
    }
}
