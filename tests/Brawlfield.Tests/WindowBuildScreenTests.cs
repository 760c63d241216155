/*
 * Drives the game in a real window with scripted clicks and drags, then checks the event lines,
 * saved armies and screenshots left behind. The first two tests hand a script text to Play, which
 * builds the runtime, collects events in a list and returns once the window is closed. The third
 * test plays an example script with its own setup, because it also writes each command into the
 * event list and cuts that list into slices with After. ChangedPixels compares two screenshots for
 * the refusal text.
 */
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Core;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

/// <summary>The build screen's refusals and questions, played in the real window from the main menu.</summary>
[Collection("Window")]
public class WindowBuildScreenTests
{
    /// <summary>
    /// The script earns one refusal of each kind in a fixed order: START with no soldier of its
    /// own, a Viking it can't afford, an Axe on the enemy half, and a second Axe on a taken spot.
    /// The pointer rests at 900 400 before the first screenshot, so both pictures hold the brush
    /// there and differ mainly by the message.
    /// </summary>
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
        // The whole list is compared, so an extra refusal or a changed order fails too.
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
        // The compared area is 100 by 28 pixels, 2800 in all, so a little over five percent of it
        // must change.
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
        // Counts the dragged soldiers and the single one clicked at 500 300 between the two saves.
        // If the drag places 5, placed is 6, duel.json must hold 5 and duel 2.json 6.
        int placed = events.Count(e => e.StartsWith("{\"event\":\"unit_placed\""));
        var armies = Path.Combine(dir.FullName, "armies");
        Assert.True(placed >= 3, $"placed {placed}");
        // The map question was cancelled: the army saved after it still had every soldier, beside the first save.
        Assert.Equal(placed - 1, LayoutFile.Load(Path.Combine(armies, "duel.json"), runtime.Templates).TilesLength);
        Assert.Equal(placed, LayoutFile.Load(Path.Combine(armies, "duel 2.json"), runtime.Templates).TilesLength);
        // The static Builder instance is read next, so this test's runtime is selected first.
        runtime.MakeCurrent();
        Assert.Equal(0, Builder.nullableInstance!.TotalUnits);      // the change of map, once confirmed, cleared the field
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Runs one script from the startup scene to its quit command and fails the test if the script
    /// stops early or reports an error. The caller gets the temporary folder and must delete it;
    /// the runtime is returned for its templates and for checks after the window has closed.
    /// </summary>
    private static (List<string> Events, DirectoryInfo Dir, Runtime Runtime) Play(string text)
    {
        var dir = Directory.CreateTempSubdirectory("brawlfield-build-");
        var events = new List<string>();
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        GameBootstrap.Setup(runtime, deterministic: false);
        PresentationModules.AddTo(runtime);
        // Subscribed before the first scene loads, so that events raised during loading are
        // collected as well.
        runtime.Local<GameEventFeed>().Line += events.Add;
        // Set again on each scene load, since a scene may bring another PlacementMenu or none.
        // Without it, saved armies would not land in the temporary folder where the test looks for
        // them.
        runtime.Scenes.SceneLoaded += _ => { if (PlacementMenu.nullableInstance is { } m) m.armiesFolder = Path.Combine(dir.FullName, "armies"); };
        using (var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false }))
        {
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(InputScript.Parse(text)) { BaseDirectory = dir.FullName };
            player.Attach(runtime);
            // Run blocks until the window ends. A zero result alone doesn't prove that the script
            // got to its last command, hence the two checks after it.
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }
        return (events, dir, runtime);
    }

    /// <summary>
    /// Counts differing pixels in a rectangle that includes x0 and y0 but excludes x1 and y1. The
    /// rectangle must lie inside both images.
    /// </summary>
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
                    // Alpha is ignored. A shift of 20 in each channel sums to 60 and is not
                    // counted; 21 in each sums to 63 and is.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
                }
            return n;
        }
        finally { RL.UnloadImage(ia); RL.UnloadImage(ib); }
    }

    [WindowFact]
    public void The_team_bar_counts_truly_a_fast_drag_fills_its_row_and_the_next_level_paints_on_the_first_click()
    {
        var file = Path.Combine(RepoRoot(), "examples", "campaign-painting.script");
        // The raw lines are kept beside the parsed script to turn the line number from
        // CommandStarted, which counts from 1, back into text.
        var lines = File.ReadAllLines(file);
        var script = InputScript.Load(file);
        var dir = Directory.CreateTempSubdirectory("brawlfield-painting-");
        var keep = Directory.GetCurrentDirectory();
        var events = new List<string>();
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        try
        {
            // The working directory belongs to the whole process, so it is restored in the finally
            // block. The window is disposed at the end of the try block, before that happens.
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

        // Returns the events between the first marker equal to the command and the next marker
        // that starts with until, leaving out both. For "#a", x, y, "#b" it gives x and y. An
        // unknown command fails the test; a missing or unmatched until lets the slice run to the
        // end of the list.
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
        // The last bar event is taken, so counts sent while the level is still being set up don't
        // matter.
        Assert.Equal((0, CampaignTable.Levels[0].Enemies), Hud(entered.Last(IsHud)));
        // The row dragged in one second is as full as the one dragged in eight.
        int fast = Placed(After("drag 100 300 500 300 1", "click")), slow = Placed(After("drag 100 300 500 300 8", "click"));
        // The lower bound keeps two empty rows from passing as equal.
        Assert.True(fast >= 3 && fast == slow, $"fast {fast}, slow {slow}");
        // 回放 starts from the replayed layout; the bar never shows a negative number.
        int army = Placed(After("click \"CLEAR\"", "click \"START\""));
        // The first bar event after the replay click must already show the full army, not a count
        // that climbs to it.
        Assert.Equal((army, CampaignTable.Levels[0].Enemies), Hud(After("click \"回放\"").First(IsHud)));
        Assert.All(events.Where(IsHud).Select(Hud), h => Assert.True(h.Item1 >= 0 && h.Item2 >= 0, h.ToString()));
        // Level 2 counts its own formation, and the card still chosen paints on the first click.
        Assert.Contains((0, CampaignTable.Levels[1].Enemies), After("click \"下一关\"", "click 300 380").Where(IsHud).Select(Hud));
        // With no end marker the slice reaches the last event, so exactly one soldier may be
        // placed from this click to the end of the script.
        Assert.Equal(1, Placed(After("click 300 380")));
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Climbs from the test assembly's folder, not the working directory, until a folder holds the
    /// solution file.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Brawlfield.slnx) was not found.");
    }
}
