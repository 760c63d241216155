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
        void Sample() => log.Add($"{input.MousePosition.X:0},{input.MousePosition.Y:0} L{(input.GetMouseButtonDown(0) ? "v" : input.GetMouseButtonUp(0) ? "^" : input.GetMouseButton(0) ? "_" : "")} R{(input.GetMouseButton(1) ? "_" : "")} {(input.GetKeyDown(Key.Digit5) ? "5" : "")}{input.InputString}{(input.MouseScrollDelta != 0 ? "w" + input.MouseScrollDelta : "")}");
        for (int i = 0; i < 40 && !host.Runtime.QuitRequested; i++) { host.RunFrames(1); Sample(); }
        Assert.True(player.Finished);
        Assert.Null(player.Error);
        Assert.Equal("100,200 L R ", log[0]);                        // the click's pointer arrives first…
        Assert.Equal("100,200 Lv R ", log[1]);                       // …then the press…
        Assert.Equal("100,200 L^ R ", log[2]);                       // …then the release at the same spot
        Assert.Contains(log, l => l.StartsWith("100,0 L R_"));        // the right-button drag reached its end held
        Assert.Single(log, l => l.EndsWith(" 5"));
        Assert.Single(log, l => l.EndsWith(" ab"));
        Assert.Single(log, l => l.EndsWith(" w2"));
        Assert.True(host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(1f / 60f)]   // a smooth frame rate: the glide keeps to its time
    [InlineData(0.5f)]       // slow frames: the glide takes more frames instead of jumping
    public void A_timed_drag_glides_through_every_stretch_of_its_path(float frameTime)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var input = host.Runtime.AddModule(new InputModule());
        var player = new InputScriptPlayer(InputScript.Parse("drag 0 100 160 100 1\nquit"));
        player.Attach(host.Runtime);
        var xs = new List<float>();
        for (int i = 0; i < 200 && !host.Runtime.QuitRequested; i++)
        {
            host.RunFrames(1);
            if (input.GetMouseButton(0)) xs.Add(input.MousePosition.X);
        }
        Assert.True(player.Finished);
        Assert.Equal(160f, xs[^1]);
        for (int i = 1; i < xs.Count; i++) Assert.InRange(xs[i] - xs[i - 1], 0f, InputScriptPlayer.MAX_GLIDE_PIXELS_PER_FRAME + 1e-3f);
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
