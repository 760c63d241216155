/*
 * Checks when coroutines and delayed calls resume, by running a headless host for an exact number
 * of frames of fixed length. Start builds the host and a RoutineRunner, the runner launches the
 * body in the first frame, and the body reports back through captured locals. Because the first
 * frame is spent starting, a wait sees one frame less than the number run.
 */
using System.Collections;

namespace Brawlfield.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The host comes first because the GameObject constructor is given no runtime and has to find
    /// a current one. Body is set before any frame runs, since the runner reads it in its own
    /// Start. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost host, RoutineRunner runner) Start(Func<IEnumerator> body, float frame = 0.02f)
    {
        var host = new HeadlessHost(frameTime: frame);
        var runner = new GameObject("r").AddComponent<RoutineRunner>();
        runner.Body = body;
        return (host, runner);
    }

    [Theory]
    // The routine starts in the first frame and waits 1 s of game time from there.
    [InlineData(1.0f, 10, false)]
    [InlineData(1.0f, 11, true)]
    [InlineData(0.5f, 20, false)]   // 20 frames of 0.1 s at half speed = 1 s, minus the start frame
    [InlineData(0.5f, 22, true)]
    [InlineData(0.0f, 100, false)]  // a stopped clock never reaches the wait
    public void Game_time_waits_follow_the_time_scale(float scale, int frames, bool done)
    {
        // The iterator sets this captured flag when its wait ends. At full speed 10 frames give 9
        // × 0.1 = 0.9 s of waiting, and the 11th completes the second.
        bool finished = false;
        IEnumerator Body() { yield return new WaitForSeconds(1f); finished = true; }
        var (host, _) = Start(Body, 0.1f);
        using (host)
        {
            host.Runtime.Time.TimeScale = scale;
            host.RunFrames(frames);
            Assert.Equal(done, finished);
        }
    }

    [Fact]
    public void Real_time_waits_ignore_a_stopped_clock()
    {
        bool finished = false;
        IEnumerator Body() { yield return new WaitForSecondsRealtime(0.5f); finished = true; }
        var (host, _) = Start(Body, 0.1f);
        using (host)
        {
            host.Runtime.Time.TimeScale = 0;
            // Five frames leave 4 × 0.1 = 0.4 s since the routine began, short of 0.5 s. Two more
            // make 0.6 s, which steers clear of rounding at the exact limit.
            host.RunFrames(5);
            Assert.False(finished);
            host.RunFrames(2);
            Assert.True(finished);
        }
    }

    [Theory]
    [InlineData(1.0f, 10, 10)]
    [InlineData(0.5f, 10, 5)]   // at half speed one physics step every other 0.02 s frame
    [InlineData(0.0f, 10, 0)]
    public void Physics_step_waits_count_fixed_steps(float scale, int frames, int expected)
    {
        int steps = 0;
        IEnumerator Body() { while (true) { yield return WaitForFixedUpdate.Instance; steps++; } }
        var (host, _) = Start(Body);
        using (host)
        {
            // The routine must already be waiting before the scale changes. Steps counted up to
            // here are subtracted below, so the start frame does not affect the result.
            host.RunFrames(1); // start frame
            host.Runtime.Time.TimeScale = scale;
            int before = steps;
            host.RunFrames(frames);
            Assert.Equal(expected, steps - before);
        }
    }

    /// <summary>
    /// The second frame resumes the plain yield and then, in that same frame, the end-of-frame
    /// wait. A yielded IEnumerator runs to its end before the outer body goes on.
    /// </summary>
    [Fact]
    public void Frame_end_of_frame_condition_and_nested_waits_resume_in_order()
    {
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("next-frame");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return Inner();
            log.Add("after-inner");
        }
        var (host, _) = Start(Body);
        using (host)
        {
            host.RunFrames(1);
            Assert.Equal(new[] { "begin" }, log);
            host.RunFrames(1);
            Assert.Equal(new[] { "begin", "next-frame", "end-of-frame" }, log);
            // With the gate closed, three more frames must add nothing to the log.
            host.RunFrames(3);
            Assert.Equal(3, log.Count);
            gate = true;
            host.RunFrames(3);
            Assert.Equal(new[] { "begin", "next-frame", "end-of-frame", "gate", "inner", "inner-done", "after-inner" }, log);
        }
    }

    [Fact]
    public void Routines_die_with_deactivation_and_can_be_stopped()
    {
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var (host, runner) = Start(Body);
        using (host)
        {
            host.RunFrames(3);
            Assert.Equal(3, ticks);
            runner.GameObject.SetActive(false);
            host.RunFrames(3);
            // Reactivation does not run the runner's Start again, so nothing launches a new
            // routine and the old one stays finished.
            runner.GameObject.SetActive(true);
            host.RunFrames(3);
            Assert.Equal(3, ticks); // not resumed after reactivation
            Assert.True(runner.Running!.IsFinished);

            // StartRoutine runs the body up to its first yield at once, making 4 ticks. Two frames
            // bring it to 6, and after the stop it stays there.
            var second = runner.StartRoutine(Body());
            host.RunFrames(2);
            runner.StopRoutine(second);
            host.RunFrames(2);
            Assert.Equal(6, ticks);
            // Starting a routine on an inactive object is an error, not a silent no-op.
            Assert.Throws<InvalidOperationException>(() => { runner.GameObject.SetActive(false); runner.StartRoutine(Body()); });
        }
    }

    public sealed class Caller : Component
    {
        public int Calls;
        public void Ring() => Calls++;
    }

    [Fact]
    public void Scheduled_named_calls_run_after_their_delay_and_cancel_all_stops_them()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var c = new GameObject("c").AddComponent<Caller>();
        // With 0.1 s frames, 0.35 s falls between frames 3 and 4, so the first call lands in the
        // fourth. The second is still pending at 0.4 s when it is cancelled, and five more frames
        // would have passed its 0.55 s.
        c.Invoke(nameof(Caller.Ring), 0.35f);
        c.Invoke(nameof(Caller.Ring), 0.55f);
        host.RunFrames(3);
        Assert.Equal(0, c.Calls);
        host.RunFrames(1);
        Assert.Equal(1, c.Calls);
        Assert.True(c.IsInvoking(nameof(Caller.Ring)));
        c.CancelInvoke();
        host.RunFrames(5);
        Assert.Equal(1, c.Calls);
        // The name is checked when the call is scheduled, not when it falls due.
        Assert.Throws<ArgumentException>(() => c.Invoke("NoSuchMethod", 1));
    }
}
