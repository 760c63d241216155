/*
 * Turns the grid off through the pause dialog in a real window and proves it twice: by the stored
 * preference and by comparing screenshots from before and after. The pointer is moved to the same
 * spot before each picture, so its own mark doesn't count as a change.
 */
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowGridTests
{
    [WindowFact]
    public void The_grid_switch_takes_the_grid_and_the_middle_wall_off_the_field_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("brawlfield-grid-");
        // Level 1's build screen, then 暂停 → the 网格 switch (its row in the dialog at 1280 × 720) → 继续.
        var script = InputScript.Parse("""
            waittext "战役" 120
            wait 0.5
            click "1"
            waittext "START" 60
            wait 5
            move 640 300
            wait 0.3
            screenshot grid-on.png
            click "暂停"
            waittext "继续" 10
            wait 0.5
            click 792 439
            wait 0.3
            click "继续"
            move 640 300
            wait 1
            screenshot grid-off.png
            quit
            """);
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        GameBootstrap.Setup(runtime, deterministic: false);
        PresentationModules.AddTo(runtime);
        using (var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false }))
        {
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(script) { BaseDirectory = dir.FullName };
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
            // The fallback is 1, so a result of 0 can only come from a value the switch has
            // stored.
            Assert.Equal(0, runtime.Preferences.GetInt(Profile.PreferenceKeys.SHOW_GRID, 1));
        }

        // The field between the team bar and the unit bar: the grid's lines and the wall are gone.
        var on = RL.LoadImage(Path.Combine(dir.FullName, "grid-on.png"));
        var off = RL.LoadImage(Path.Combine(dir.FullName, "grid-off.png"));
        try
        {
            int changed = 0;
            for (int y = 230; y < 420; y++)
                for (int x = 100; x < 1180; x++)
                {
                    var a = RL.GetImageColor(on, x, y);
                    var b = RL.GetImageColor(off, x, y);
                    // The limit is low enough to catch thin, faint lines: 8 in each channel sums
                    // to 24 and is not counted, 9 in each sums to 27 and is.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) changed++;
                }
            // The area is 1080 by 190 pixels, 205,200 in all, so about 1.5 percent must change.
            Assert.True(changed > 3000, $"{changed} pixels changed");
        }
        finally { RL.UnloadImage(on); RL.UnloadImage(off); dir.Delete(recursive: true); }
    }
}
