/*
 * Plays the default sandbox battle in a real window for half a game second, saves a screenshot and
 * finds each army by its colour, comparing the mean x of blue and red pixels with the middle of
 * the picture.
 */
using Brawlfield.Content;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

[Collection("Window")]
public class WindowBattleTests
{
    [WindowFact]
    public void The_sandbox_battle_shows_the_blue_army_on_the_left_and_the_red_army_on_the_right()
    {
        var runtime = new Runtime(3);
        GameBootstrap.Setup(runtime, deterministic: false);
        PresentationModules.AddTo(runtime);
        using var window = new WindowHost(runtime, new WindowHostOptions { Width = 960, Height = 540, Msaa = false });
        runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        Core.StartManager.Instance!.StartLevelWithLayout(Armies.DefaultSandbox());
        Assert.True(window.Open());
        while (runtime.Time.GameSeconds < 0.5) window.RunFrames(1);
        var png = Path.Combine(Path.GetTempPath(), $"brawlfield-battle-{Environment.ProcessId}.png");
        window.Render.RequestScreenshot(png);
        // The request is met while a frame is drawn, so one more must run before the window
        // closes.
        window.RunFrames(1);
        window.Close();
        var img = RL.LoadImage(png);
        try
        {
            double blueX = 0, redX = 0; int blue = 0, red = 0;
            // Every second pixel each way is enough: 480 * 270 = 129,600 samples at 960 by 540.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.B > 150 && c.R < 90 && c.G < 140) { blueX += x; blue++; }
                    else if (c.R > 150 && c.G < 80 && c.B < 80) { redX += x; red++; }
                }
            // Checked first, so the means below never divide by zero or rest on a few stray
            // pixels.
            Assert.True(blue > 100 && red > 100, $"blue {blue}, red {red} pixels");
            Assert.True(blueX / blue < img.Width / 2 && redX / red > img.Width / 2, $"blue at {blueX / blue:0}, red at {redX / red:0}");
        }
        finally { RL.UnloadImage(img); File.Delete(png); }
    }
}
