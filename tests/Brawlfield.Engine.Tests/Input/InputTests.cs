/*
 * Tests how InputModule turns raw device state into what game code reads. Each test with a module
 * writes to input.State as a window would, runs a frame so the module samples it, and then reads
 * either the module itself or an InputProbe, whose Update goes through the static Input facade.
 * Writes to the state show in the readings only after the next frame, so the order of writes and
 * frames is what is being tested. Make builds the shared setup, and the last test leaves the
 * module out.
 */
namespace Brawlfield.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a discard-like
    /// using variable right after the call.
    /// </summary>
    private static (HeadlessHost Host, InputModule Input, InputProbe Probe) Make()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.AddModule(new InputModule());
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        return (host, input, probe);
    }

    [Fact]
    public void Keys_read_held_pressed_and_released_in_the_right_frames_and_a_quick_tap_is_not_lost()
    {
        var (host, input, probe) = Make();
        using var _ = host;
        var s = input.State;
        var frames = new List<(bool, bool, bool)>();
        // Each entry is (held, pressed, released) as the probe saw it in its own Update, not as
        // the module reads after the frame.
        void Step() { host.RunFrames(1); frames.Add((probe.Held, probe.Pressed, probe.Released)); }

        s.SetKey(Key.Space, true); Step(); Step();
        s.SetKey(Key.Space, false); Step(); Step();
        // The key goes down and up before a frame samples it, so that frame reads pressed and
        // released together while held stays false: (false, true, true). A mouse tap differs, its
        // release coming one frame later.
        s.TapKey(Key.Space); Step(); Step();

        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false), (false, true, true), (false, false, false) }, frames);
    }

    [Fact]
    public void Dropped_files_read_for_one_frame_and_the_clipboard_and_captured_pointer_work_without_a_window()
    {
        var (host, input, _) = Make();
        using var __ = host;
        // Drops made before the same frame add up and keep their order; the second frame empties
        // the list.
        input.State.DropFile("/tmp/a.json");
        input.State.DropFile("/tmp/b.json");
        host.RunFrames(1);
        Assert.Equal(new[] { "/tmp/a.json", "/tmp/b.json" }, input.DroppedFiles);
        host.RunFrames(1);
        Assert.Empty(input.DroppedFiles);

        // With no window behind it, the module's clipboard text lands in the state, where it can
        // be read back.
        input.ClipboardText = "BF1.abc";
        Assert.Equal("BF1.abc", input.State.ClipboardText);
        input.CursorLocked = true;
        Assert.True(input.CursorLocked);
        // Locked or not, the pointer's movement is what the mouse axes report.
        input.State.MousePosition = new(100, 100); host.RunFrames(1);
        input.State.MousePosition = new(130, 90); host.RunFrames(1);
        // The first position is only a baseline. The delta is in screen pixels with y down: 130 -
        // 100 = 30 and 90 - 100 = -10.
        Assert.Equal(new Vector2(30, -10), input.MouseDelta);
    }

    [Fact]
    public void Left_mouse_button_is_finger_zero_through_its_phases()
    {
        var (host, input, _) = Make();
        using var __ = host;
        var s = input.State;
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        // Frames without a touch add nothing to seen, so six steps give four entries. More than
        // one touch fails at the Assert.Empty.
        void Step() { host.RunFrames(1); if (input.Touches.Count == 1) { var t = input.Touches[0]; Assert.Equal(0, t.FingerId); seen.Add((t.Phase, t.Position, t.DeltaPosition)); } else Assert.Empty(input.Touches); }

        // The pointer is put in place a frame before the press, so that the touch begins with a
        // zero delta.
        s.MousePosition = new(100, 100); Step();                       // hovering: no touch
        s.SetMouseButton(0, true); Step();                              // began
        s.MousePosition = new(110, 95); Step();                         // moved
        Step();                                                         // stationary
        s.SetMouseButton(0, false); Step();                             // ended
        Step();                                                         // gone

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 100), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(110, 95), new Vector2(10, -5)),
            (TouchPhase.Stationary, new Vector2(110, 95), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(110, 95), Vector2.Zero),
        }, seen);
    }

    [Fact]
    public void Two_fingers_spreading_pinch_and_the_wheel_pinches_on_the_desktop()
    {
        var (host, input, _) = Make();
        using var __ = host;
        var s = input.State;
        // Finger ids need not start at zero or follow each other. In the first frame there is no
        // earlier distance to compare with, so the pinch is 0.
        s.SetTouch(3, new(100, 100)); s.SetTouch(5, new(200, 100)); host.RunFrames(1);
        Assert.Equal(2, input.Touches.Count);
        Assert.Equal(0f, input.PinchDelta);
        s.SetTouch(3, new(90, 100)); s.SetTouch(5, new(230, 100)); host.RunFrames(1);
        Assert.Equal(40f, input.PinchDelta, 3);                        // 100 → 140 px apart
        // A cancelled or released finger stays listed for one more frame with its final phase,
        // which is why one extra frame is run before Touches is expected to be empty.
        s.CancelTouch(5); host.RunFrames(1);
        Assert.Contains(input.Touches, t => t.FingerId == 5 && t.Phase == TouchPhase.Canceled);
        s.ReleaseTouch(3); host.RunFrames(1);
        Assert.Contains(input.Touches, t => t.FingerId == 3 && t.Phase == TouchPhase.Ended);
        host.RunFrames(1);
        Assert.Empty(input.Touches);

        // No finger is down here, so the pinch comes from the wheel alone.
        s.ScrollDelta = 2; host.RunFrames(1);
        Assert.Equal(2 * InputModule.PINCH_PER_WHEEL_NOTCH, input.PinchDelta);
        host.RunFrames(1);
        Assert.Equal(0f, input.PinchDelta);                            // the wheel is consumed by one frame
    }

    [Fact]
    public void Axes_follow_the_pointer_with_up_positive_and_the_keys()
    {
        var (host, input, probe) = Make();
        using var _ = host;
        var s = input.State;
        s.MousePosition = new(100, 100); host.RunFrames(1);
        s.MousePosition = new(120, 90); host.RunFrames(1);
        // Mouse axes are pixels moved times a scale: x is 120 - 100 = 20, while y went from 100 to
        // 90 and is negated to +10.
        Assert.Equal(20 * InputModule.POINTER_AXIS_SCALE, probe.MouseX, 4);
        Assert.Equal(10 * InputModule.POINTER_AXIS_SCALE, probe.MouseY, 4);    // moved up the screen
        s.SetKey(Key.A, true); s.SetKey(Key.Up, true); host.RunFrames(1);
        // Keys give full -1 or 1 at once, with no ramp over frames. An axis name the module does
        // not know throws instead of reading 0.
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Jump"));
    }

    [Fact]
    public void Without_an_input_module_everything_reads_idle()
    {
        // The facade must answer with idle values, not throw, when no InputModule has been added
        // to the runtime.
        using var host = new HeadlessHost();
        host.RunFrames(1);
        Assert.False(Input.GetKey(Key.A));
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }
}
