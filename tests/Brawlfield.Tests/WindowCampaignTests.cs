/*
 * Plays the first campaign level through scripted input in a real window, then checks the event
 * feed, the saved progress and the screenshots. The feed's JSON lines are gathered in a list that
 * outlives the window, so they can be examined after the run. The current directory is changed for
 * the run and must be put back before the temporary one is deleted.
 */
using Brawlfield.Profile;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowCampaignTests
{
    [WindowFact]
    public void The_campaign_script_wins_level_1_from_the_main_menu_and_goes_on_to_level_2()
    {
        var script = InputScript.Load(Path.Combine(RepoRoot(), "examples", "campaign-level1.script"));
        var dir = Directory.CreateTempSubdirectory("brawlfield-campaign-");
        var keep = Directory.GetCurrentDirectory();
        var events = new List<string>();
        // Preferences held in memory start without progress and leave the player's stored ones
        // untouched.
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        try
        {
            Directory.SetCurrentDirectory(dir.FullName);   // the script's screenshots land here
            GameBootstrap.Setup(runtime, deterministic: false);
            PresentationModules.AddTo(runtime);
            using var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false });
            runtime.Local<Brawlfield.Core.GameEventFeed>().Line += events.Add;
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(script);
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }
        finally { Directory.SetCurrentDirectory(keep); }

        int placed = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":1,"));
        Assert.True(placed >= 3, $"placed {placed}");
        Assert.DoesNotContain(events, e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":2,"));
        // The count of placements must return in the battle's start line: three placed units give
        // "team1":3. Team 2 has five units but no placement events, because the script places none
        // for it.
        Assert.Contains($"{{\"event\":\"battle_start\",\"team1\":{placed},\"team2\":5}}", events);
        Assert.Contains(events, e => e.StartsWith("{\"event\":\"battle_end\",\"winner\":1,"));
        // The victory went on to level 2 and opened it.
        runtime.MakeCurrent();
        Assert.Equal(1, runtime.Preferences.GetInt(PreferenceKeys.PROGRESS, 0));
        foreach (var shot in new[] { "campaign-menu.png", "campaign-built.png", "campaign-result.png", "campaign-level2.png" })
            Assert.True(File.Exists(Path.Combine(dir.FullName, shot)), shot);
        dir.Delete(recursive: true);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder, not the current directory, which the test
        // changes. Above the drive's root Parent is null, and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found.");
    }
}
