/*
 * Draws real interface nodes in a hidden window and judges the result by its pixels. Render builds
 * the scene, runs frames, has a screenshot written and loads it as an image; the tests then read
 * colours at chosen points or turn whole cells into masks. The canvas reference resolution equals
 * the window size, so one canvas unit is one pixel and probe positions can be worked out from the
 * layout numbers. The test that receives the image must unload it.
 */
using Raylib_cs;
using Brawlfield.Engine.Tests.Rendering;
using Color = Brawlfield.Engine.Color;
using Image = Brawlfield.Engine.Image;

namespace Brawlfield.Engine.Tests;

/// <summary>Draws an interface in a real (hidden) window through the render module's overlays and reads the screenshot back.</summary>
[Collection("Window")]
public class UiWindowTests
{
    private const int W = 960, H = 540;

    /// <summary>
    /// Returns an image held in main memory, so it stays readable after the window and fixture are
    /// disposed on return. The caller owns it and releases it with Raylib.UnloadImage, which the
    /// tests do in a finally block.
    /// </summary>
    private static Raylib_cs.Image Render(Action<Canvas, UiFixture> build, string shotName)
    {
        using var f = new UiFixture(W, H);
        // Declared after the fixture and therefore disposed before it, while the runtime it was
        // given still exists. Msaa is off, so multisampling does not blend edge pixels.
        using var window = new WindowHost(f.Host.Runtime, new WindowHostOptions { Width = W, Height = H, Hidden = true, Msaa = false, Resizable = false });
        Assert.True(window.Open(), "the window did not open");
        var canvas = f.Canvas();
        canvas.ReferenceResolution = new Vector2(W, H);
        var bg = new GameObject("background", canvas.Transform).AddComponent<UiRect>().Stretch();
        // All channels of this backdrop are far below the 128 threshold in Ink, so the background
        // never counts as ink.
        UiFixture.With<Image>(bg).Color = Color.FromBytes(20, 24, 32);
        build(canvas, f);
        window.RunFrames(2);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, shotName);
        // The request is only recorded here; the frame run on the next line draws and writes the
        // file.
        window.Render.RequestScreenshot(path);
        window.RunFrames(1);
        Assert.True(File.Exists(path), "no screenshot was written");
        return Raylib.LoadImage(path);
    }

    /// <summary>
    /// Marks the pixels whose three channels all exceed 128, row by row, so pixel (x, y) of the
    /// cell is at y * width + x. White text passes; the gold line of the text test does not, its
    /// blue being 0.3 * 255 = 76.
    /// </summary>
    private static bool[] Ink(Raylib_cs.Image img, Rect r)
    {
        var mask = new bool[(int)r.Width * (int)r.Height];
        for (int y = 0; y < (int)r.Height; y++)
            for (int x = 0; x < (int)r.Width; x++)
            {
                var c = Raylib.GetImageColor(img, (int)r.X + x, (int)r.Y + y);
                mask[y * (int)r.Width + x] = c.R > 128 && c.G > 128 && c.B > 128;
            }
        return mask;
    }

    [WindowFact]
    public void Chinese_and_Latin_text_render_as_distinct_glyphs()
    {
        // One character per cell: 蓝 队 胜 利 and the Latin G, plus a line mixing both scripts.
        string[] cells = { "蓝", "队", "胜", "利", "G", "!" };
        // Cell i starts 40 + i * 120 pixels from the left and 40 from the top, and is 100 wide, so
        // neighbours stay 20 pixels apart. The mask rectangles below repeat these numbers and must
        // change with them.
        var img = Render((canvas, _) =>
        {
            for (int i = 0; i < cells.Length; i++)
            {
                var r = UiFixture.Rect(canvas, "cell" + i, new(0, 1), new(40 + i * 120, -40), new(100, 100));
                r.Pivot = new(0, 1);
                var t = UiFixture.With<Text>(r); t.Value = cells[i]; t.FontSize = 80; t.Color = Color.White;
            }
            var line = UiFixture.Rect(canvas, "line", new(0.5f, 0.5f), new(0, -60), new(900, 120));
            var lt = UiFixture.With<Text>(line); lt.Value = "蓝队胜利! 开始 Gold 1500"; lt.FontSize = 64; lt.Bold = true;
            lt.Color = new Color(1, 0.85f, 0.3f); lt.Outline = 3;
        }, "chinese-text.png");
        try
        {
            // Masks keep the order of cells: masks[0] is 蓝 and masks[5] is the exclamation mark.
            // They share one size, so Zip pairs the same pixel of two cells.
            var masks = cells.Select((_, i) => Ink(img, new Rect(40 + i * 120, 40, 100, 100))).ToArray();
            for (int i = 0; i < masks.Length; i++)
            {
                int ink = masks[i].Count(b => b);
                Assert.True(ink > 150, $"'{cells[i]}' drew {ink} lit pixels");
                // Compares with earlier cells only, so a pair is checked once. Two characters
                // drawn as the same replacement box would differ in almost no pixel.
                for (int j = 0; j < i; j++)
                {
                    int diff = masks[i].Zip(masks[j]).Count(p => p.First != p.Second);
                    Assert.True(diff > 300, $"'{cells[i]}' and '{cells[j]}' look alike ({diff} pixels differ): a missing-glyph box?");
                }
            }
            // Chinese glyphs are dense: far more ink than the fallback '?' would have.
            Assert.True(masks[0].Count(b => b) > 2 * masks[5].Count(b => b));
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void Widgets_draw_with_their_colours_and_fills()
    {
        var img = Render((canvas, f) =>
        {
            var red = UiFixture.Rect(canvas, "red", Vector2.Zero, new(20, 20), new(200, 100));
            UiFixture.With<Image>(red).Color = new Color(0.9f, 0.1f, 0.1f);
            var faded = UiFixture.Rect(canvas, "faded", Vector2.Zero, new(850, 20), new(90, 60));
            UiFixture.With<Image>(faded).Color = Color.White;
            UiFixture.With<CanvasGroup>(faded).Alpha = 0.5f;
            var bar = UiFixture.Rect(canvas, "bar", Vector2.Zero, new(260, 20), new(400, 40));
            // A quarter of 400 is 100 pixels, so the green should cover x 260 to 360.
            var bi = UiFixture.With<Image>(bar); bi.Color = new Color(0.2f, 0.8f, 0.3f); bi.FillAmount = 0.25f;
            var dial = UiFixture.Rect(canvas, "dial", Vector2.Zero, new(700, 20), new(120, 120));
            var di = UiFixture.With<Image>(dial); di.Color = new Color(1, 0.8f, 0.2f); di.Method = FillMethod.Radial360; di.FillAmount = 0.75f;
            var button = UiFixture.Rect(canvas, "button", new(0.5f, 1), new(0, -40), new(300, 90));
            button.Pivot = new(0.5f, 1);
            var img0 = UiFixture.With<Image>(button); img0.Color = new Color(0.2f, 0.45f, 0.9f); img0.Roundness = 0.4f;
            UiFixture.With<Button>(button);
            var label = new GameObject("label", button.Transform).AddComponent<UiRect>().Stretch();
            var lt = UiFixture.With<Text>(label); lt.Value = "开始"; lt.FontSize = 48; lt.Bold = true;
            var dd = UiFixture.Rect(canvas, "dropdown", new(0, 1), new(20, -160), new(280, 60));
            dd.Pivot = new(0, 1);
            // Opened through Show, without a click, so the option list is part of the picture.
            var d = UiFixture.With<Dropdown>(dd); d.Options.AddRange(new[] { "Forest", "沙漠 Desert", "Volcano" }); d.FontSize = 30; d.Show();
            var joy = UiFixture.Rect(canvas, "JoyCam", new(1, 1), new(-40, -40), new(200, 200));
            joy.Pivot = new(1, 1);
            UiFixture.With<Joystick>(joy).Horizontal = 0.6f;
            var wrap = UiFixture.Rect(canvas, "wrap", new(0.5f, 0.5f), new(60, 0), new(420, 200));
            var wt = UiFixture.With<Text>(wrap); wt.Value = "Vikings charge! 维京人冲锋，十字军准备战斗。"; wt.FontSize = 32; wt.Alignment = TextAlign.UpperLeft;
        }, "widgets.png");
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(img, x, y);
            // The red box spans x 20 to 220 and 20 to 120 above the bottom, so this is its centre.
            var red = At(120, H - 70);
            Assert.True(red.R > 200 && red.G < 60 && red.B < 60, $"red image shows {red.R},{red.G},{red.B}");
            var half = At(895, H - 50);
            // Half of 255 plus half of the backdrop's 20 gives about 138.
            Assert.InRange(half.R, 120, 155);                                    // white at half opacity over the dark background
            // With the fill ending at x = 360, x = 300 is inside it and x = 600 is on the unfilled
            // part, where the dark backdrop shows.
            var filled = At(300, H - 40); var empty = At(600, H - 40);
            Assert.True(filled.G > 150 && empty.G < 60, "a quarter-filled bar is green on the left only");
            // The dial's centre is (760, H - 80); these points lie 30 pixels above it, 30 to the
            // right and 30 to the left.
            var dialTopRight = At(790, H - 110); var dialTopLeft = At(730, H - 110);
            Assert.True(dialTopRight.R > 200 && dialTopLeft.R < 60, "a three-quarter dial leaves its top-left quarter empty");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
