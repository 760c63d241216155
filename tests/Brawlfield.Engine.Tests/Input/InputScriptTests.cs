/*
 * Tests the text scripts that drive input, in two stages: InputScript.Parse turns text into a
 * script or throws, and an InputScriptPlayer attached to a runtime plays it as frames run. The
 * playing tests build a host with an InputModule, attach the player, run frames, then check the
 * sampled input, the player's Finished or Error, and the runtime's QuitRequested. Their scripts
 * end in quit, which is the loops' normal way out; a frame cap behind it makes a stuck script fail
 * instead of hanging.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("jump 3", "script:1: unknown command 'jump'.")]
    [InlineData("wait\n", "script:1: 'wait' needs a number as argument 1.")]
    [InlineData("# fine\nclick \"START", "script:2: a text is missing its closing quote.")]
    [InlineData("key Bogus", "script:1: unknown key 'Bogus'.")]
    [InlineData("press sideways", "script:1: unknown button 'sideways' (left, right or middle).")]
    [InlineData("move 1 2 3", "script:1: too many arguments for 'move'.")]
    public void Bad_lines_are_refused_with_their_line_number(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_played_script_presses_clicks_drags_and_types_through_the_input_sampling()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.AddModule(new InputModule());
        var script = InputScript.Parse("""
            move 10 20      # comment
            click 100 200
            drag 0 0 100 0 0.1 right
            key 5
            type "ab"
            wheel 2
            quit
            """);
        var player = new InputScriptPlayer(script);
        player.Attach(host.Runtime);
        var log = new List<string>();
        // One text per frame: pointer, left button, right button, then keys, typed text and wheel.
        // Down is tested before up and held, so a press frame shows "v" and not "_". The space
        // before the last group is there even when the group is empty, hence the trailing space in
        // the expected texts.
        void Sample() => log.Add($"{input.MousePosition.X:0},{input.MousePosition.Y:0} L{(input.GetMouseButtonDown(0) ? "v" : input.GetMouseButtonUp(0) ? "^" : input.GetMouseButton(0) ? "_" : "")} R{(input.GetMouseButton(1) ? "_" : "")} {(input.GetKeyDown(Key.Digit5) ? "5" : "")}{input.InputString}{(input.MouseScrollDelta != 0 ? "w" + input.MouseScrollDelta : "")}");
        for (int i = 0; i < 40 && !host.Runtime.QuitRequested; i++) { host.RunFrames(1); Sample(); }
        Assert.True(player.Finished);
        Assert.Null(player.Error);
        // The script's move takes no frame of its own: the first sample already shows the click's
        // point, not 10,20.
        Assert.Equal("100,200 L R ", log[0]);                        // the click's pointer arrives first…
        Assert.Equal("100,200 Lv R ", log[1]);                       // …then the press…
        Assert.Equal("100,200 L^ R ", log[2]);                       // …then the release at the same spot
        Assert.Contains(log, l => l.StartsWith("100,0 L R_"));        // the right-button drag reached its end held
        // Single proves both that the input arrived and that it was gone again in the next frame.
        // For "ab" it also shows that both characters came in the same frame.
        Assert.Single(log, l => l.EndsWith(" 5"));
        Assert.Single(log, l => l.EndsWith(" ab"));
        Assert.Single(log, l => l.EndsWith(" w2"));
        Assert.True(host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(1f / 60f)]   // a smooth frame rate
    [InlineData(0.25f)]      // slow frames: the pointer jumps further, as a hand's would
    public void A_timed_drag_keeps_to_its_time_whatever_the_frame_rate(float frameTime)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var input = host.Runtime.AddModule(new InputModule());
        var player = new InputScriptPlayer(InputScript.Parse("drag 0 100 400 100 1\nquit"));
        player.Attach(host.Runtime);
        var held = new List<float>();
        // The cap of 200 frames leaves over 3 s at 60 frames a second, enough for the one-second
        // drag.
        for (int i = 0; i < 200 && !host.Runtime.QuitRequested; i++)
        {
            host.RunFrames(1);
            if (input.GetMouseButton(0)) held.Add(input.MousePosition.X);
        }
        Assert.True(player.Finished);
        // The last held sample must be exactly the end point: the button may not come up before
        // the pointer has arrived.
        Assert.Equal(400f, held[^1]);
        // Held for the drag's second (give or take the frames at its ends), moving steadily.
        Assert.InRange(held.Count * frameTime, 1f, 1f + 3 * frameTime);
        // No step may go backwards or exceed the drag's speed: 400 px/s allows about 6.7 px a
        // frame at 1/60 s and 100 px at 0.25 s.
        for (int i = 1; i < held.Count; i++) Assert.InRange(held[i] - held[i - 1], 0f, 400f * frameTime + 1e-3f);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        using var f = new UiFixture();
        var r = UiFixture.Rect(f.Canvas(), "button", Vector2.Zero, new(100, 100), new(400, 200));
        UiFixture.With<Image>(r);
        int clicks = 0;
        UiFixture.With<Button>(r).Click += () => clicks++;
        // The button covers canvas y 100 to 300, so its centre is 200 up from the bottom, which is
        // 1084 down the 1284 px screen. The script's tap below uses the same point.
        var at = new Vector2(300, 1284 - 200);
        // The pointer has to be over the button first, because TapMouseButton carries no position.
        f.MoveTo(at);
        var log = new List<string>();
        f.Input.State.TapMouseButton(0);
        for (int i = 0; i < 3; i++) { f.Step(); log.Add($"{(f.Input.GetMouseButtonDown(0) ? "v" : "")}{(f.Input.GetMouseButton(0) ? "_" : "")}{(f.Input.GetMouseButtonUp(0) ? "^" : "")}"); }
        // A tap is spread over two frames: down and held in the first, up in the second.
        Assert.Equal(["v_", "^", ""], log);
        Assert.Equal(1, clicks);
        // Taps in two frames running are two clicks; a tap while the button is held adds nothing.
        f.Input.State.TapMouseButton(0); f.Step();
        f.Input.State.TapMouseButton(0); f.Step(3);
        Assert.Equal(3, clicks);
        // Held by Press, so the tap in between is ignored and only Release completes a click: 3
        // becomes 4.
        f.Press(at);
        f.Input.State.TapMouseButton(0); f.Step();
        f.Release(); f.Step();
        Assert.Equal(4, clicks);

        // The script's tap goes the same way.
        var player = new InputScriptPlayer(InputScript.Parse("tap 300 1084\nquit"));
        player.Attach(f.Host.Runtime);
        f.Step(6);
        Assert.True(player.Finished);
        Assert.Equal(5, clicks);
    }

    [Fact]
    public void A_text_that_never_appears_stops_the_script_with_an_error_and_quits()
    {
        using var host = new HeadlessHost();
        host.Runtime.AddModule(new InputModule());
        host.Runtime.AddModule(new InterfaceModule());
        var player = new InputScriptPlayer(InputScript.Parse("waittext \"Victory\" 0.1\nquit"));
        player.Attach(host.Runtime);
        host.RunFrames(20);
        Assert.Equal("line 1: \"Victory\" did not appear within 0.1 s.", player.Error);
        Assert.True(host.Runtime.QuitRequested);
    }
}
