/*
 * Plays an example script in which a custom kind is made, placed for both teams and sent to fight,
 * then checks the saved file and the event lines. A units folder with one unreadable file is
 * prepared first, because the notice about it is checked before the script starts. The saved kind,
 * the placements and the battle are checked after the window has closed.
 */
using Brawlfield.Core;
using Brawlfield.Custom;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowCreatorTests
{
    [WindowFact]
    public void A_kind_made_in_the_creator_is_saved_shown_on_the_custom_page_painted_on_both_sides_and_fights()
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var script = InputScript.Load(Path.Combine(RepoRoot(), "examples", "custom-kind.script"));
        var dir = Directory.CreateTempSubdirectory("brawlfield-creator-");
        var units = Path.Combine(dir.FullName, "units");
        Directory.CreateDirectory(units);
        // The JSON breaks off after a key, so it can't be parsed and the file has to be skipped.
        File.WriteAllText(Path.Combine(units, "broken.json"), "{\"version\":1,\"name\":");
        var events = new List<string>();
        {
            var runtime = new Runtime(5) { IsHeadless = false };
            // Starts with an empty set, so the kinds come only from the test's folder, which is
            // attached on the next line.
            GameBootstrap.Setup(runtime, deterministic: false, customKinds: CustomKindSet.Empty);
            CustomKindSet.UseFolder(runtime, units);
            PresentationModules.AddTo(runtime);
            using var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false });
            runtime.Local<GameEventFeed>().Line += events.Add;
            runtime.Scenes.Load(GameBootstrap.SANDBOX_SCENE);
            // The broken file is told on screen, by name.
            runtime.MakeCurrent();
            var notice = UnitCreator.Instance?.notice;
            Assert.True(notice != null && notice.ActiveSelf, "no notice of the skipped file");
            Assert.Contains("broken.json", notice!.GetComponentInChildren<Text>()!.Value);
            var player = new InputScriptPlayer(script) { BaseDirectory = dir.FullName };
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }

        var saved = CustomKindFile.Load(Path.Combine(units, "Big_Viking.json"));
        Assert.Equal(("Units/Viking/Viking", 1.4f, 400f), (saved.BasePath, saved.Size, saved.Health));
        const string path = "\"path\":\"Units/Custom/Big_Viking\"";
        // The path ties the count to the new kind, so other soldiers the script might place are
        // left out.
        int placed1 = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":1,") && e.Contains(path));
        int placed2 = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":2,") && e.Contains(path));
        Assert.True(placed1 >= 2 && placed2 >= 2, $"placed {placed1} blue and {placed2} red");
        // The battle must open with exactly the counts placed, so no soldier is lost and no other
        // kind joins in.
        Assert.Contains($"{{\"event\":\"battle_start\",\"team1\":{placed1},\"team2\":{placed2}}}", events);
        // Only winner 1 or 2 matches; a battle that ends without a winning team fails.
        Assert.Contains(events, e => System.Text.RegularExpressions.Regex.IsMatch(e, "^\\{\"event\":\"battle_end\",\"winner\":[12],\"seconds\":[0-9.]+\\}$"));
        Assert.True(File.Exists(Path.Combine(dir.FullName, "custom-result.png")));
        dir.Delete(recursive: true);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found.");
    }
}
