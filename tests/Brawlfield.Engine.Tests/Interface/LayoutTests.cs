/*
 * Checks where the canvas layout puts rectangles on screen for a given window size. The tests
 * build nodes through UiFixture, step a frame so the layout runs, then compare ScreenRect with
 * rectangles worked out by hand. Anchored positions grow upward, while ScreenRect counts pixels
 * down from the top of the window, so expected Y values are often taken from the window height.
 */
namespace Brawlfield.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// Scaling leaves small rounding errors, so position and size may differ by less than 0.05
    /// pixel.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
            && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    // window size, expected scale factor (width and height ratios blended half-way in log space)
    [InlineData(2778, 1284, 1f)]
    [InlineData(1280, 720, 0.50830f)]
    [InlineData(1389, 642, 0.5f)]
    public void Layout_follows_the_window_from_the_reference_resolution(float w, float h, float scale)
    {
        // For 1280 x 720 the ratios are 1280 / 2778 = 0.4608 and 720 / 1284 = 0.5607; the square
        // root of their product is 0.5083.
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        // A bottom-left badge, a top-right badge, a panel stretched with margins, and a child centred in the panel.
        var badge = UiFixture.Rect(canvas, "badge", new(0, 0), new(20, 30), new(200, 100));
        var corner = UiFixture.Rect(canvas, "corner", new(1, 1), new(-10, -10), new(300, 120));
        var panel = new GameObject("panel", canvas.Transform).AddComponent<UiRect>().Stretch(left: 100, bottom: 50, right: 100, top: 150);
        var inner = UiFixture.Rect(panel, "inner", new(0.5f, 0.5f), new(0, 0), new(400, 200));
        f.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        float s = canvas.ScaleFactor;
        // The top edge lies 30 + 100 = 130 units above the bottom, hence h - 130 * s.
        Near(new Rect(20 * s, h - 130 * s, 200 * s, 100 * s), badge.ScreenRect);
        Near(new Rect(w - 310 * s, 10 * s, 300 * s, 120 * s), corner.ScreenRect);
        Near(new Rect(100 * s, 150 * s, w - 200 * s, h - 200 * s), panel.ScreenRect);
        var pr = panel.ScreenRect;
        Near(new Rect(pr.Center.X - 200 * s, pr.Center.Y - 100 * s, 400 * s, 200 * s), inner.ScreenRect);
    }

    [Fact]
    public void Match_width_or_height_picks_the_ratio_that_scales()
    {
        var c = new Canvas { ReferenceResolution = new(1000, 500) };
        // Zero takes the width ratio, 2000 / 1000 = 2; one takes the height ratio, 500 / 500 = 1.
        c.MatchWidthOrHeight = 0; Assert.Equal(2f, c.ScaleFor(new(2000, 500)), 4);
        c.MatchWidthOrHeight = 1; Assert.Equal(1f, c.ScaleFor(new(2000, 500)), 4);
    }

    [Fact]
    public void Node_scale_shrinks_a_rectangle_and_its_children_about_the_pivot()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Rect(canvas, "panel", new(0, 0), new(0, 0), new(400, 400));
        panel.Pivot = new(0, 0);
        var child = UiFixture.Rect(panel, "child", new(1, 1), new(0, 0), new(100, 100));   // top-right corner, pivot there
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.Step();
        Near(new Rect(0, 1284 - 200, 200, 200), panel.ScreenRect);
        // The right edge sits at the halved panel's 200 and the width is 100 * 0.5 = 50, so X is
        // 150.
        Near(new Rect(150, 1284 - 200, 50, 50), child.ScreenRect);
    }
}
