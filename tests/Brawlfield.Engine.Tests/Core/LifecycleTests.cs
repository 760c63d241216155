/*
 * Fixes the order and timing of component steps, from waking to destruction, and how they cope
 * with exceptions, long frames and inactive objects. Probe components write label:step lines to a
 * list while a HeadlessHost is advanced by hand; comparing the whole list makes an extra step fail
 * just like a missing one. AddComponent on an active object runs the creation steps at once, so a
 * journal assigned afterwards misses them.
 */
namespace Brawlfield.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Journal = log; p.Label = "a";
        // Added before the journal was set: creation and enable already ran silently.
        Assert.Empty(log);

        host.RunFrames(1); // frame time 0.02 = exactly one physics step
        // Start comes ahead of the first physics step and only in the first frame; the list for
        // the second frame has none.
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, log);

        log.Clear();
        // Destroy only marks the object, so it still gets the next frame's steps before disable
        // and destroy close that frame.
        GameObject.Destroy(go);
        Assert.True(go.IsAlive());
        host.RunFrames(1);
        Assert.Equal(new[] { "a:fixed", "a:update", "a:late", "a:disable", "a:destroy" }, log);
        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Equal("a", p.Label); // plain fields stay readable
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_does_not_restart()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var probe = child.AddComponent<Probe>();
        probe.Journal = log; probe.Label = "c";
        host.RunFrames(1);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag, which is why reactivating the parent is enough to bring it
        // back.
        Assert.True(child.ActiveSelf);
        host.RunFrames(1);
        // A full frame ran after the deactivation, so the lone entry also shows that an inactive
        // object gets no steps.
        Assert.Equal(new[] { "c:disable" }, log);

        log.Clear();
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "c:enable", "c:fixed", "c:update", "c:late" }, log);
    }

    [Fact]
    public void Copy_of_a_template_is_complete_before_creation_steps_run()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateDetached("T");
        var child = new GameObject("Child", template.Transform);
        var w = template.AddComponent<Wiring>();
        w.Target = child.Transform;
        var seen = new List<string>();
        // Report can be set after AddComponent only because a detached object does not wake; on an
        // active one, Awake would meet a null delegate.
        var checker = child.AddComponent<AwakeChecker>();
        checker.Report = seen.Add; // a delegate to an outside target is shared by copies
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(seen); // templates never wake

        var copy = GameObject.Instantiate(template);
        Assert.Equal("T(Clone)", copy.Name);
        // The checker's creation step saw the copy's own Wiring pointing at the copy's child.
        Assert.Equal(new[] { "awake:wired-to-copy", "enable" }, seen);
    }

    /// <summary>
    /// Reports from inside Awake whether the parent's Wiring already targets this very transform.
    /// In a copy that holds only if references were redirected before the creation steps; a Target
    /// left on the template's child would give wired-elsewhere. It needs a parent that carries a
    /// Wiring.
    /// </summary>
    public sealed class AwakeChecker : Component
    {
        public Action<string>? Report;
        protected internal override void Awake()
        {
            var w = Transform.Parent!.GameObject.GetComponent<Wiring>()!;
            Report!(w.Target == Transform ? "awake:wired-to-copy" : "awake:wired-elsewhere");
        }
        protected internal override void OnEnable() => Report!("enable");
    }

    [Fact]
    public void A_throwing_step_is_logged_with_its_object_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.Journal = log; bad.Label = "bad"; bad.ThrowInUpdate = true;
        var good = new GameObject("good").AddComponent<Probe>();
        good.Journal = log; good.Label = "good";
        host.RunFrames(2);
        Assert.Equal(2, log.Count(l => l == "good:update"));
        // The throwing probe is not switched off: it runs its late step in both frames and throws
        // in both, hence two errors, each also counted as an exception.
        Assert.Equal(2, log.Count(l => l == "bad:late"));
        Assert.Equal(2, host.Runtime.Log.ErrorCount);
        Assert.Equal(2, host.Runtime.Log.ExceptionCount);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Context == "bad" && e.Message.Contains("boom") && e.FromException);
    }

    [Fact]
    public void Delayed_destruction_counts_game_time_and_stops_when_the_clock_stops()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("x");
        var child = new GameObject("y", go.Transform);
        GameObject.Destroy(go, 0.5f);
        host.RunFrames(4);
        Assert.True(go.IsAlive());
        // After four frames 0.4 s of the 0.5 s delay are used up. The 20 frames at scale 0 add no
        // game time, and one more running frame completes the delay.
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(20);
        Assert.True(go.IsAlive());
        host.Runtime.Time.TimeScale = 1;
        host.RunFrames(1);
        Assert.False(go.IsAlive());
        Assert.False(child.IsAlive()); // the subtree goes with it
        Assert.False(child.Transform.IsAlive());
    }

    /// <summary>
    /// With steps of 0.02 s, a third of a second holds 16 steps (0.32 s) and leaves about 0.013 s
    /// over; 0.0601 s holds three, and 0.01 s holds none.
    /// </summary>
    [Theory]
    [InlineData(1.0f, null, 16, 0.333)]       // the default cap: a third of a second (the rest waits in the accumulator)
    [InlineData(1.0f, 0.0601f, 3, 0.06)]      // a window's cap of three steps: the game slows, physics keeps its step
    [InlineData(0.01f, 0.0601f, 0, 0.01)]     // a short frame runs no step
    public void A_long_frame_advances_the_game_by_at_most_the_cap(float frame, float? cap, int steps, double gameSeconds)
    {
        using var host = new HeadlessHost(frameTime: frame);
        // A null cap leaves the host's default in force.
        if (cap is { } c) host.Runtime.Time.MaxFrameDeltaTime = c;
        host.RunFrames(1);
        Assert.Equal(steps, host.Runtime.LastFrameFixedSteps);
        Assert.Equal(steps, host.Runtime.Time.FixedStepCount);
        // Game time grows by the capped frame, not by the steps run: 0.33 rather than 0.32 in the
        // first case.
        Assert.Equal(gameSeconds, host.Runtime.Time.GameSeconds, 2);
        Assert.Equal(0.02f, host.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_waits_for_activation()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("x");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Nothing has woken yet, so this journal also catches the creation steps.
        p.Journal = log; p.Label = "p";
        host.RunFrames(1);
        Assert.Empty(log);
        go.SetActive(true);
        // Awake and enable run inside SetActive itself, while start is still absent because no
        // frame has followed.
        Assert.Equal(new[] { "p:awake", "p:enable" }, log);
    }
}
