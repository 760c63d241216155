using System.Text.Json;
using Brawlfield.Content;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowBuildScreenTests
{
    [WindowFact]
    public void The_team_bar_counts_truly_a_fast_drag_fills_its_row_and_the_next_level_paints_on_the_first_click()
    {
        var file = Path.Combine(RepoRoot(), "examples", "campaign-painting.script");
        var lines = File.ReadAllLines(file);
        var script = InputScript.Load(file);
        var dir = Directory.CreateTempSubdirectory("brawlfield-painting-");
        var keep = Directory.GetCurrentDirectory();
        var events = new List<string>();
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        try
        {
            Directory.SetCurrentDirectory(dir.FullName);
            GameBootstrap.Setup(runtime, deterministic: false);
            PresentationModules.AddTo(runtime);
            using var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false });
            runtime.Local<Brawlfield.Core.GameEventFeed>().Line += events.Add;
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(script);
            // Each command leaves its script line in the event list, so what follows it can be found.
            player.CommandStarted += (line, _) => events.Add("#" + lines[line - 1].Trim());
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.True(player.Error == null, player.Error + "\n" + string.Join("\n", events.TakeLast(20)));
            Assert.True(player.Finished);
        }
        finally { Directory.SetCurrentDirectory(keep); }

        List<string> After(string command, string? until = null)
        {
            int from = events.IndexOf("#" + command);
            Assert.True(from >= 0, command);
            int to = until == null ? events.Count : events.FindIndex(from + 1, e => e.StartsWith('#') && e.StartsWith("#" + until, StringComparison.Ordinal));
            return events.GetRange(from + 1, (to < 0 ? events.Count : to) - from - 1);
        }
        static (int, int) Hud(string e)
        {
            using var d = JsonDocument.Parse(e);
            return (d.RootElement.GetProperty("team1").GetInt32(), d.RootElement.GetProperty("team2").GetInt32());
        }
        static bool IsHud(string e) => e.StartsWith("{\"event\":\"hud\"", StringComparison.Ordinal);
        static int Placed(IEnumerable<string> evs) => evs.Count(e => e.StartsWith("{\"event\":\"unit_placed\"", StringComparison.Ordinal));

        // Entering level 1: its whole formation is counted before anything is placed.
        var entered = After("click \"1\"", "click \"+5000");
        Assert.Equal((0, CampaignTable.Levels[0].Enemies), Hud(entered.Last(IsHud)));
        // The row dragged in one second is as full as the one dragged in eight.
        int fast = Placed(After("drag 100 250 500 250 1", "drag")), slow = Placed(After("drag 100 390 500 390 8", "click"));
        Assert.True(fast >= 3 && fast == slow, $"fast {fast}, slow {slow}");
        // 回放 starts from the replayed layout; the bar never shows a negative number.
        int army = Placed(After("click \"+5000 金币\"", "click \"START\""));
        Assert.Equal((army, CampaignTable.Levels[0].Enemies), Hud(After("click \"回放\"").First(IsHud)));
        Assert.All(events.Where(IsHud).Select(Hud), h => Assert.True(h.Item1 >= 0 && h.Item2 >= 0, h.ToString()));
        // Level 2 counts its own formation, and the card still chosen paints on the first click.
        Assert.Contains((0, CampaignTable.Levels[1].Enemies), After("click \"下一关\"", "click 300 380").Where(IsHud).Select(Hud));
        Assert.Equal(1, Placed(After("click 300 380")));
        dir.Delete(recursive: true);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found.");
    }
}
