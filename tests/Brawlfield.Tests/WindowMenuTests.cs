/*
 * Clicks from the main menu into the skirmish arena and back by script, then checks the order of
 * loaded scenes and the colours of a screenshot taken in the arena. The script finds buttons by
 * their displayed Chinese labels, so a changed label breaks the test. The window is disposed
 * before the results are examined.
 */
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowMenuTests
{
    [WindowFact]
    public void The_main_menu_opens_the_skirmish_arena_and_the_arena_leads_back_to_the_menu()
    {
        var dir = Directory.CreateTempSubdirectory("brawlfield-menu-");
        var script = InputScript.Parse("""
            waittext "竞技场" 120
            wait 0.5
            click "竞技场"
            waittext "返回主菜单" 30
            wait 2
            screenshot arena.png
            click "返回主菜单"
            waittext "战役" 120
            wait 0.5
            quit
            """);
        var scenes = new List<string>();
        var runtime = new Runtime(5) { IsHeadless = false, Preferences = PreferenceStore.InMemory() };
        GameBootstrap.Setup(runtime, deterministic: false);
        PresentationModules.AddTo(runtime);
        // Subscribed before the first Load, so the startup scene is recorded too. The comparison
        // below is exact: an extra or repeated scene fails it.
        runtime.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        using (var window = new WindowHost(runtime, new WindowHostOptions { Width = 1280, Height = 720, Msaa = false, Resizable = false }))
        {
            runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
            var player = new InputScriptPlayer(script) { BaseDirectory = dir.FullName };
            player.Attach(runtime);
            Assert.Equal(0, window.Run());
            Assert.Null(player.Error);
            Assert.True(player.Finished);
        }
        Assert.Equal(new[] { GameBootstrap.STARTUP_SCENE, GameBootstrap.GAME_SCENE, GameBootstrap.ARENA_SCENE, GameBootstrap.STARTUP_SCENE, GameBootstrap.GAME_SCENE }, scenes);

        // The arena drew its fight: the field, and soldiers of both colours on it.
        var img = RL.LoadImage(Path.Combine(dir.FullName, "arena.png"));
        try
        {
            int green = 0, blue = 0, red = 0;
            // A 1280 by 720 picture gives 230,400 samples, so the 20,000 asked of green are about
            // nine percent. The three colour tests exclude each other: green needs B below 110 and
            // blue B above 150, while red needs G below 80.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.G > 120 && c.R < 140 && c.B < 110) green++;
                    else if (c.B > 150 && c.R < 90 && c.G < 140) blue++;
                    else if (c.R > 150 && c.G < 80 && c.B < 80) red++;
                }
            Assert.True(green > 20_000 && blue > 50 && red > 50, $"green {green}, blue {blue}, red {red} pixels");
        }
        finally { RL.UnloadImage(img); dir.Delete(recursive: true); }
    }
}
