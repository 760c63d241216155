using System.Globalization;
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// Plays an <see cref="InputScript"/> into the input state of a runtime, one step per frame, through
/// the same sampling as the real devices (it takes the devices' place while it runs).
/// </summary>
public sealed class InputScriptPlayer : IInputFeed
{
    private readonly InputScript _script;
    private int _next;
    private float _timer;
    private int _stage;
    private bool _settled, _announced;
    private Vector2 _pointer;

    public InputScriptPlayer(InputScript script) => _script = script;

    /// <summary>True once every command has run.</summary>
    public bool Finished => _next >= _script.Count;
    /// <summary>Set when a command could not be carried out (a text that never appeared); the script stops and the runtime quits.</summary>
    public string? Error { get; private set; }
    /// <summary>Folder that relative screenshot paths are resolved against (the working folder when null).</summary>
    public string? BaseDirectory { get; set; }

    /// <summary>Each command as it starts: its line number and text form.</summary>
    public event Action<int, string>? CommandStarted;

    /// <summary>Plugs the player into the runtime's input module (which then ignores the real devices).</summary>
    public void Attach(Runtime runtime)
    {
        var input = runtime.GetModule<InputModule>() ?? throw new InvalidOperationException("The runtime has no input module.");
        input.UseWindowDevices = false;
        input.Feed = this;
    }

    public void Feed(Runtime runtime, InputState state)
    {
        float dt = runtime.Time.FrameCount == 0 ? 0f : runtime.Time.UnscaledDeltaTime;
        // Runs commands until one has to wait for a later frame.
        for (int guard = 0; guard < 1000 && !Finished && Error == null; guard++)
        {
            var c = _script.Commands[_next];
            if (!_announced) { _announced = true; CommandStarted?.Invoke(c.Line, c.Op.ToString()); }
            if (!Step(runtime, state, c, dt))
            {
                if (Error != null) runtime.Quit();   // the rest of the script cannot go on
                return;
            }
            _next++; _stage = 0; _timer = 0; dt = 0; _settled = false; _announced = false;
        }
    }

    /// <summary>Carries on with a command; true when it is done and the next may start in the same frame.</summary>
    private bool Step(Runtime runtime, InputState s, InputScript.Command c, float dt)
    {
        switch (c.Op)
        {
            case InputScript.Op.Wait:
                _timer += dt;
                if (_stage++ == 0) return c.Numbers[0] <= 0;
                return _timer >= c.Numbers[0];
            case InputScript.Op.Move:
                Point(s, new Vector2(c.Numbers[0], c.Numbers[1]));
                return true;
            case InputScript.Op.Press: s.SetMouseButton(c.Button, true); return NextFrame();
            case InputScript.Op.Release: s.SetMouseButton(c.Button, false); return NextFrame();
            case InputScript.Op.Click:
            case InputScript.Op.ClickText:
                if (_stage == 0)
                {
                    Vector2 at;
                    if (c.Op == InputScript.Op.Click) at = new Vector2(c.Numbers[0], c.Numbers[1]);
                    else if (FindText(runtime, c.Text!) is { } found) at = found;
                    else { Error = $"line {c.Line}: no item showing \"{c.Text}\" is on screen."; return false; }
                    Point(s, at);
                    _stage = 1;
                    return false;           // the pointer arrives (hover) before the press
                }
                if (_stage == 1) { s.SetMouseButton(c.Button, true); _stage = 2; return false; }
                s.SetMouseButton(c.Button, false);
                return NextFrame();
            case InputScript.Op.Tap:
            case InputScript.Op.TapText:
                if (_stage == 0)
                {
                    Vector2 at;
                    if (c.Op == InputScript.Op.Tap) at = new Vector2(c.Numbers[0], c.Numbers[1]);
                    else if (FindText(runtime, c.Text!) is { } found) at = found;
                    else { Error = $"line {c.Line}: no item showing \"{c.Text}\" is on screen."; return false; }
                    Point(s, at);
                    _stage = 1;
                    return false;
                }
                if (_stage == 1) { s.TapMouseButton(c.Button); _stage = 2; return false; }
                return NextFrame();
            case InputScript.Op.Drag:
            {
                var a = new Vector2(c.Numbers[0], c.Numbers[1]); var b = new Vector2(c.Numbers[2], c.Numbers[3]);
                float secs = c.Numbers[4];
                if (_stage == 0) { Point(s, a); _stage = 1; return false; }
                if (_stage == 1) { s.SetMouseButton(c.Button, true); _stage = 2; return false; }
                if (_stage == 2)
                {
                    _timer += dt;
                    float t = secs <= 0 ? 1f : Maths.Clamp01(_timer / secs);
                    Point(s, Vector2.Lerp(a, b, t));
                    if (t >= 1f) _stage = 3;
                    return false;
                }
                s.SetMouseButton(c.Button, false);
                return NextFrame();
            }
            case InputScript.Op.Hold:
                if (_stage == 0) { s.SetKey(c.Key, true); _stage = 1; return false; }
                _timer += dt;
                if (_timer < c.Numbers[0]) return false;
                s.SetKey(c.Key, false);
                return NextFrame();
            case InputScript.Op.Key: if (!_settled) s.TapKey(c.Key); return NextFrame();
            case InputScript.Op.KeyDown: s.SetKey(c.Key, true); return NextFrame();
            case InputScript.Op.KeyUp: s.SetKey(c.Key, false); return NextFrame();
            case InputScript.Op.Wheel: if (!_settled) s.ScrollDelta += c.Numbers[0]; return NextFrame();
            case InputScript.Op.Type: if (!_settled) s.TypeText(c.Text!); return NextFrame();
            case InputScript.Op.WaitText:
                _timer += dt;
                if (FindText(runtime, c.Text!) != null) return true;
                if (_timer >= c.Numbers[0]) Error = $"line {c.Line}: \"{c.Text}\" did not appear within {c.Numbers[0].ToString(CultureInfo.InvariantCulture)} s.";
                return false;
            case InputScript.Op.Screenshot:
                if (!_settled) runtime.GetModule<RenderModule>()?.RequestScreenshot(Path.Combine(BaseDirectory ?? Directory.GetCurrentDirectory(), c.Text!));
                return NextFrame();
            case InputScript.Op.Quit:
                runtime.Quit();
                return true;
            default:
                return true;
        }
    }

    // Input written this frame is sampled now; the next command waits for the next frame.
    private bool NextFrame()
    {
        if (!_settled) { _settled = true; return false; }
        return true;
    }

    private void Point(InputState s, Vector2 p) { _pointer = p; s.MousePosition = p; }

    /// <summary>The screen centre of the topmost visible interface text (or text field showing it) equal to <paramref name="text"/> (case ignored), or null.</summary>
    public static Vector2? FindText(Runtime runtime, string text)
    {
        var ui = runtime.GetModule<InterfaceModule>();
        if (ui == null) return null;
        var nodes = ui.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Alpha <= 0.01f || n.Go.IsDestroyed || !n.Go.ActiveInHierarchy) continue;
            string? shown = n.Go.GetComponent<Text>() is { IsActiveAndEnabled: true } t ? t.Value
                : n.Go.GetComponent<InputField>() is { IsActiveAndEnabled: true } f ? (f.Text.Length > 0 ? f.Text : f.Placeholder) : null;
            if (shown == null || !string.Equals(shown.Trim(), text.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            var r = n.HasClip ? UiDraw.Intersect(n.Screen, n.Clip) : n.Screen;
            if (r.Width <= 0 || r.Height <= 0) continue;
            return r.Center;
        }
        return null;
    }
}
