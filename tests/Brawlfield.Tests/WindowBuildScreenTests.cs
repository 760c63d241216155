using Brawlfield.Building;
using Brawlfield.Core;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

/// <summary>The build screen's refusals and questions, played in the real window from the main menu.</summary>
[Collection("Window")]
public class WindowBuildScreenTests
{
    [WindowFact]
    public void Campaign_refusals_say_why_beside_the_pointer_and_in_the_events()
    {
        var (events, dir, _) = Play("""
            waittext "战役" 120
            wait 0.5
            click "1"
            waittext "START" 60
            wait 5
            click "START"
            click "Viking"
            click 400 400
            click "Axe"
            move 900 400
            wait 0.5
            screenshot before.png
            click 900 400
            wait 0.1
            screenshot half.png
            click 400 400
            wait 0.5
            click 400 400
            wait 0.2
            quit
            """);
        var refused = events.Where(e => e.Contains("\"refused\"")).ToList();
        Assert.Equal(new[]
        {
            $"{{\"event\":\"refused\",\"message\":\"{PlacementMenu.NEED_BOTH_TEAMS}\"}}",
            $"{{\"event\":\"refused\",\"message\":\"{Builder.INSUFFICIENT_FUNDS}\",\"reason\":\"funds\"}}",
            $"{{\"event\":\"refused\",\"message\":\"{PlacementRefusals.ENEMY_HALF}\",\"reason\":\"half\"}}",
            $"{{\"event\":\"refused\",\"message\":\"{PlacementRefusals.OCCUPIED}\",\"reason\":\"occupied\"}}",
        }, refused);
        Assert.Single(events, e => e.StartsWith("{\"event\":\"unit_placed\""));

        // The refusal is drawn just above the pointer, to the right of the brush's own mark.
        int changed = ChangedPixels(Path.Combine(dir.FullName, "before.png"), Path.Combine(dir.FullName, "half.png"), 970, 340, 1070, 368);
        Assert.True(changed > 150, $"{changed} pixels changed above the pointer");
        dir.Delete(recursive: true);
    }

    [WindowFact]
    public void Saving_over_an_army_and_changing_the_map_with_soldiers_placed_ask_first()
    {
        var (events, dir, runtime) = Play("""
            waittext "沙盒" 120
            wait 0.5
            click "沙盒"
            waittext "开始" 30
            wait 0.5
            click "开始"
            waittext "START" 60
            wait 4
            click "Axe"
            drag 300 250 300 420 1.5
            click "army name"
            type "duel"
            click "SAVE"
            wait 0.3
            click "选择地图"
            waittext "CHANGE MAP" 5
            click "CANCEL"
            wait 0.3
            click 500 300
            wait 0.3
            click "SAVE"
            waittext "KEEP BOTH" 5
            wait 0.2
            screenshot prompt.png
            click "KEEP BOTH"
            wait 0.3
            click "选择地图"
            waittext "CHANGE MAP" 5
            click "CHANGE MAP"
            wait 2
            quit
            """);
        int placed = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\""));
        var armies = Path.Combine(dir.FullName, "armies");
        Assert.True(placed >= 3, $"placed {placed}");
        // The map question was cancelled: the army saved after it still had every soldier, beside the first save.
        Assert.Equal(placed - 1, LayoutFile.Load(Path.Combine(armies, "duel.json"), runtime.Templates).TilesLength);
        Assert.Equal(placed, LayoutFile.Load(Path.Combine(armies, "duel 2.json"), runtime.Templates).TilesLength);
        runtime.MakeCurrent();
        Assert.Equal(0, Builder.nullableInstance!.TotalUnits);      // the change of map, once confirmed, cleared the field
        dir.Delete(recursive: true);
    }

    private static (List<string> Events, DirectoryInfo Dir, Runtime Runtime) Play(string text)
    {
        var dir = Directory.CreateTempSubdirectory("brawlfield-build-");
        var events = new List<string>();
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        GameBootstrap.Setup(runtime, deterministic: false);
        PresentationModules.AddTo(runtime);
        runtime.Local<GameEventFeed>().Line += events.Add;
        runtime.Scenes.SceneLoaded += _ => { if (PlacementMenu.nullableInstance is { } m) m.armiesFolder = Path.Combine(dir.FullName, "armies"); };
        using (var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false }))
        {
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(InputScript.Parse(text)) { BaseDirectory = dir.FullName };
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }
        return (events, dir, runtime);
    }

    private static int ChangedPixels(string a, string b, int x0, int y0, int x1, int y1)
    {
        var ia = RL.LoadImage(a);
        var ib = RL.LoadImage(b);
        try
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = RL.GetImageColor(ia, x, y);
                    var q = RL.GetImageColor(ib, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
                }
            return n;
        }
        finally { RL.UnloadImage(ia); RL.UnloadImage(ib); }
    }
}
