/*
 * Plays the example sandbox script in a real window and checks from the event feed that both
 * armies were placed, fought and finished. The inner block disposes the window before the checks,
 * while the event list and the temporary directory live on outside it. Counts are taken from the
 * feed itself, so the script may place more units without breaking the test.
 */
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowSandboxTests
{
    [WindowFact]
    public void The_example_script_builds_both_armies_from_the_first_screen_and_plays_the_battle_to_its_end()
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var script = InputScript.Load(Path.Combine(RepoRoot(), "examples", "sandbox-battle.script"));
        var dir = Directory.CreateTempSubdirectory("brawlfield-script-");
        var events = new List<string>();
        {
            var runtime = new Runtime(5) { IsHeadless = false };
            GameBootstrap.Setup(runtime, deterministic: false);
            PresentationModules.AddTo(runtime);
            using var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false });
            runtime.Local<GameEventFeed>().Line += events.Add;
            runtime.Scenes.Load(GameBootstrap.SANDBOX_SCENE);
            var player = new InputScriptPlayer(script) { BaseDirectory = dir.FullName };   // the script's screenshots land here
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }

        int placed1 = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":1,"));
        int placed2 = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\",\"team\":2,"));
        Assert.True(placed1 >= 5 && placed2 >= 5, $"placed {placed1} blue and {placed2} red");
        // Doubled braces stand for single ones in an interpolated string. With 5 and 6 units
        // placed the expected line is {"event":"battle_start","team1":5,"team2":6}.
        Assert.Contains($"{{\"event\":\"battle_start\",\"team1\":{placed1},\"team2\":{placed2}}}", events);
        // The end must be the last event of all, and the pattern takes only 1 or 2 as winner.
        Assert.Matches("^\\{\"event\":\"battle_end\",\"winner\":[12],\"seconds\":[0-9.]+\\}$", events.Last());
        Assert.True(File.Exists(Path.Combine(dir.FullName, "sandbox-result.png")));
        dir.Delete(recursive: true);
    }

    private static string RepoRoot()
    {
        // Searches upward from the test binaries until a folder holds the solution file, so the
        // example is found whatever the current directory is.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found.");
    }
}
