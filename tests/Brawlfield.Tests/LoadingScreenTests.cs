/*
 * Covers the two loading screens: the start-up one, which leads into the game scene, and the
 * in-game one, which calls back and hides itself. Both are driven by stepping a headless host
 * until the bar or the scene reaches the wanted state.
 */
using Brawlfield.Campaign;
using Brawlfield.Menus;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class LoadingScreenTests
{
    [Fact]
    public void The_start_up_screen_opens_the_game_scene_once_the_bar_is_full_and_the_load_ready()
    {
        using var host = new HeadlessHost();
        GameBootstrap.Setup(host.Runtime);
        host.Runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
        var loader = host.Runtime.Scenes.FindObjectOfType<SceneLoader>()!;
        host.RunFrames(1);
        Assert.Single(loader.poses, p => p.ActiveSelf);
        bool switched = host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameBootstrap.GAME_SCENE, 2000);
        Assert.True(switched);
        // The switch waits for both values, the shown progress and the real load; either one alone
        // below 0.9 must hold it back.
        Assert.True(loader.fakeProgress >= 0.9f && loader.realProgress >= 0.9f);
        Assert.Equal("100%", loader.lbLoad!.Value);
        Assert.NotNull(LevelLoaderHandler.Instance);
        Assert.Single(host.Runtime.Scenes.FindObjectsOfType<WorldAtmosphere>());
    }

    [Fact]
    public void The_in_game_screen_completes_on_real_time_even_while_paused_and_hides_itself()
    {
        using var run = new CampaignRun();
        var screen = LoadingInGame.instance!;
        screen.GameObject.SetActive(true);
        // With the game clock stopped, a bar that used scaled time would never fill and the wait
        // below would run out.
        Time.TimeScale = 0;
        int done = 0;
        screen.FakeShow(() => done++);
        Assert.InRange(screen.duration, 0.5f, 0.75f);
        Assert.Single(screen.poses, p => p.ActiveSelf);
        Assert.Contains(screen.tipsText!.Value, screen.tips);
        // The bar fills within about the run's length (steps of 0.02 s at half to twice the mean pace), then holds 0.5 s.
        bool full = run.Battle.Host.RunUntil(() => screen.progressBar!.FillAmount >= 1f, 200);
        Assert.True(full);
        Assert.Equal("100%", screen.lbLoad!.Value);
        Assert.Equal(0, done);
        // 0.4 s is inside the 0.5 s hold, so the screen is still up; 0.2 s more makes 0.6 s, past
        // it, and the callback has run exactly once.
        run.Battle.Host.RunSeconds(0.4f);
        Assert.True(screen.GameObject.ActiveSelf);
        run.Battle.Host.RunSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.False(screen.Running);
    }

    /// <summary>
    /// The fraction is rounded, not cut off: 0.456 is 45.6 percent and shows as 46%.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Percentages_are_whole(float fraction, string text) => Assert.Equal(text, LoadingInGame.Percent(fraction));
}
