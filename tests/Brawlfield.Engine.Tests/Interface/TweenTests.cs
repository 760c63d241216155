/*
 * Checks that UiTween moves or scales its node over time. A tween is configured first, then
 * started, and UiFixture steps frames of 0.02 s, so an expected value follows from the frame
 * count. The position test also covers reversing, finishing and rewinding; the scale test covers a
 * custom curve.
 */
namespace Brawlfield.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void Position_tween_waits_its_delay_then_moves_on_real_time_even_when_the_game_is_paused()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var r = UiFixture.Rect(canvas, "panel", Vector2.Zero, Vector2.Zero, new(100, 100));
        var tw = UiFixture.With<UiTween>(r);
        tw.From = new(35, 0, 0); tw.To = new(-35, 0, 0); tw.Duration = 0.5f; tw.Delay = 0.2f;
        int finished = 0; tw.Finished += () => finished++;
        f.Host.Runtime.Time.TimeScale = 0;                 // paused game: the interface still animates
        tw.Rewind();
        tw.PlayForward();
        var xs = new List<float>();
        // 40 frames make 0.8 s, past the 0.2 s delay plus the 0.5 s move, so the tween has ended.
        for (int i = 0; i < 40; i++) { f.Step(); xs.Add(r.AnchoredPosition.X); }   // 0.02 s frames

        Assert.All(xs.Take(9), x => Assert.Equal(35f, x));                           // still in the delay
        // Index 19 is the twentieth frame: 35 - 70 * 0.4 = 7.
        Assert.Equal(7f, xs[19], 2);                                                  // 0.4 s: 0.2 s into the move, 40 %
        Assert.Equal(-35f, xs[^1]);
        Assert.Equal(1, finished);
        Assert.False(tw.IsPlaying);

        tw.Delay = 0; tw.PlayReverse();
        // 25 frames cover the full 0.5 s back to From.
        f.Step(25);
        Assert.Equal(35f, r.AnchoredPosition.X, 3);
        tw.Finish(); Assert.Equal(-35f, r.AnchoredPosition.X);
        tw.Rewind(); Assert.Equal(35f, r.AnchoredPosition.X);
    }

    [Fact]
    public void Scale_tween_follows_its_curve()
    {
        using var f = new UiFixture();
        var go = new GameObject("pop");
        var tw = go.AddComponent<UiTween>();
        tw.Kind = TweenKind.Scale; tw.From = Vector3.Zero; tw.To = Vector3.One; tw.Duration = 0.4f;
        // The value 1.2 must reach the scale unclamped, beyond To.
        tw.Curve = new Curve(false, (0, 0), (0.5f, 1.2f), (1, 1));      // overshoot then settle
        tw.PlayForward();
        f.Step(10);                                                      // 0.2 s: at the overshoot key
        Assert.Equal(1.2f, go.Transform.LocalScale.X, 3);
        f.Step(10);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // The ease curve passes through 0.5 at its midpoint, so 0.5 - 0.25 leaves 0.25.
        Assert.Equal(0.25f, Curve.EaseInOut.Evaluate(0.5f) - 0.25f, 3);
    }
}
