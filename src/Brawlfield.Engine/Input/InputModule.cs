using System.Numerics;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>
/// Samples the input devices at the start of each frame and keeps what <see cref="Input"/> reports
/// for the rest of it: keys held, pressed and released, the pointer, touches and a pinch. With a
/// window open the state comes from the window; otherwise from <see cref="State"/>, which tests set.
/// </summary>
public sealed class InputModule : IRuntimeModule
{
    /// <summary>Pixels of pinch (change of finger distance) per wheel notch on the desktop.</summary>
    public const float PINCH_PER_WHEEL_NOTCH = 40f;
    /// <summary>"Mouse X" and "Mouse Y" report the pointer movement in pixels times this.</summary>
    public const float POINTER_AXIS_SCALE = 0.1f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly bool[] _held = new bool[InputState.KEY_SLOTS], _down = new bool[InputState.KEY_SLOTS], _up = new bool[InputState.KEY_SLOTS];
    private readonly bool[] _prevHeld = new bool[InputState.KEY_SLOTS];
    private readonly bool[] _button = new bool[3], _buttonDown = new bool[3], _buttonUp = new bool[3], _prevButton = new bool[3];
    // Buttons held for one frame only, by a tap; they read as released in the next frame.
    private readonly bool[] _tapHeld = new bool[3];
    private readonly bool[] _shortClicks = new bool[3];
    private X11ShortClicks? _x11;
    private bool _x11Tried;
    private readonly Dictionary<int, Vector2> _prevFingers = new(), _curFingers = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _prevMouse;
    private bool _havePrevMouse;
    private long _sampledFrame = -1;

    public InputModule(InputState? state = null) => State = state ?? new InputState();

    /// <summary>The device state. Without a window this is the only source: set it before stepping a frame.</summary>
    public InputState State { get; set; }

    /// <summary>Writes into <see cref="State"/> just before each frame's sample (scripted input); after the window's devices.</summary>
    public IInputFeed? Feed { get; set; }

    /// <summary>Read the window's devices when a window is open (set false to drive a windowed run from <see cref="State"/>).</summary>
    public bool UseWindowDevices { get; set; } = true;

    /// <summary>
    /// Set by the window for a frame it will not draw: the window's devices are only polled when a
    /// frame is drawn, so that frame keeps the last reading (no press or scroll is counted twice).
    /// </summary>
    internal bool HoldWindowReading { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public float PinchDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Files dropped onto the window this frame (full paths, in the order given).</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = Array.Empty<string>();

    private bool _windowOpen;
    private bool _cursorLocked;

    /// <summary>
    /// The clipboard's text: the system clipboard with a window open, otherwise <see cref="InputState.ClipboardText"/>.
    /// </summary>
    public string ClipboardText
    {
        get => _windowOpen && Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : State.ClipboardText;
        set
        {
            State.ClipboardText = value ?? "";
            if (_windowOpen && Raylib.IsWindowReady()) Raylib.SetClipboardText(State.ClipboardText);
        }
    }

    /// <summary>
    /// A captured pointer: hidden and held in the window, so only its movement counts
    /// (<see cref="MouseDelta"/>). Released when the window closes.
    /// </summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked == value) return;
            _cursorLocked = value;
            if (_windowOpen && Raylib.IsWindowReady())
            {
                if (value) Raylib.DisableCursor(); else Raylib.EnableCursor();
            }
        }
    }
    /// <summary>True when finger 0 this frame is the left mouse button (the interface routes it as the mouse).</summary>
    public bool FingerZeroIsMouse { get; private set; }

    public bool GetKey(Key k) => _held[Index(k)];
    public bool GetKeyDown(Key k) => _down[Index(k)];
    public bool GetKeyUp(Key k) => _up[Index(k)];
    public bool GetMouseButton(int b) => (uint)b < 3 && _button[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _buttonUp[b];

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * POINTER_AXIS_SCALE,
        "Mouse Y" => -MouseDelta.Y * POINTER_AXIS_SCALE,   // up is positive
        "Mouse ScrollWheel" => MouseScrollDelta * 0.1f,
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up (known: Mouse X, Mouse Y, Mouse ScrollWheel, Horizontal, Vertical).", nameof(name)),
    };

    private static int Index(Key k) => (uint)k < InputState.KEY_SLOTS ? (int)k : 0;

    public void BeginFrame(Runtime runtime) => EnsureSampled(runtime);

    /// <summary>Samples once per frame; other modules call this to be sure input is fresh before they read it.</summary>
    public void EnsureSampled(Runtime runtime)
    {
        if (_sampledFrame == runtime.Time.FrameCount) return;
        _sampledFrame = runtime.Time.FrameCount;
        _windowOpen = !runtime.IsHeadless && Raylib.IsWindowReady();
        bool window = UseWindowDevices && !HoldWindowReading && _windowOpen;
        if (window) ReadWindow();
        else if (runtime.IsHeadless && _x11 != null) StopListening();   // the window closed
        Feed?.Feed(runtime, State);
        Sample();
    }

    public void Shutdown(Runtime runtime) => StopListening();

    private void StopListening()
    {
        _x11?.Dispose();
        _x11 = null;
        _x11Tried = false;
    }

    private void ReadWindow()
    {
        var s = State;
        foreach (var k in AllKeys)
        {
            bool held = Raylib.IsKeyDown((KeyboardKey)k);
            s.Keys[(int)k] = held;
            // A press and release between two samples would be lost by comparing states: keep it as a tap.
            if (!held && Raylib.IsKeyPressed((KeyboardKey)k)) s.Taps.Add(k);
        }
        s.MousePosition = Raylib.GetMousePosition();
        for (int b = 0; b < 3; b++) s.Buttons[b] = Raylib.IsMouseButtonDown((MouseButton)b);
        // A press and release between two polls never shows in the window's button state: keep it as a tap.
        if (!_x11Tried) { _x11Tried = true; _x11 = X11ShortClicks.TryOpen(); }
        if (_x11 != null)
        {
            _x11.Drain(_shortClicks);
            var p = s.MousePosition;
            bool inside = Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
            for (int b = 0; b < 3; b++)
                if (inside && _shortClicks[b] && !s.Buttons[b] && !Raylib.IsMouseButtonPressed((MouseButton)b)) s.ButtonTaps[b] = true;
        }
        s.ScrollDelta += Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.Typed.Append(char.ConvertFromUtf32(c));
        // The window queues every key press, also those released before this poll (a quick hand on a
        // slow frame): each is a tap, and each Backspace a '\b' of the typed text, so three quick
        // Backspaces in one frame delete three characters.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Backspace) s.Typed.Append('\b');
            if ((uint)k < InputState.KEY_SLOTS && !Raylib.IsKeyDown((KeyboardKey)k)) s.Taps.Add((Key)k);
        }
        if (Raylib.IsFileDropped()) s.Drops.AddRange(Raylib.GetDroppedFiles());
    }

    private void Sample()
    {
        var s = State;
        Array.Copy(_held, _prevHeld, _held.Length);
        Array.Copy(s.Keys, _held, _held.Length);
        for (int i = 0; i < _held.Length; i++) { _down[i] = _held[i] && !_prevHeld[i]; _up[i] = !_held[i] && _prevHeld[i]; }
        foreach (var k in s.Taps) { int i = (int)k; if (!_held[i]) { _down[i] = true; _up[i] = true; } }
        s.Taps.Clear();

        Array.Copy(_button, _prevButton, 3);
        Array.Copy(s.Buttons, _button, 3);
        for (int b = 0; b < 3; b++)
        {
            if (_tapHeld[b]) { _tapHeld[b] = false; continue; }   // the tap's frame held it; now its release
            if (s.ButtonTaps[b] && !_button[b] && !_prevButton[b]) { _button[b] = true; _tapHeld[b] = true; }
            s.ButtonTaps[b] = false;
        }
        for (int b = 0; b < 3; b++) { _buttonDown[b] = _button[b] && !_prevButton[b]; _buttonUp[b] = !_button[b] && _prevButton[b]; }

        MousePosition = s.MousePosition;
        MouseDelta = _havePrevMouse ? MousePosition - _prevMouse : Vector2.Zero;
        _prevMouse = MousePosition; _havePrevMouse = true;
        MouseScrollDelta = s.ScrollDelta;
        s.ScrollDelta = 0;
        InputString = s.Typed.Length == 0 ? "" : s.Typed.ToString();
        s.Typed.Clear();
        DroppedFiles = s.Drops.Count == 0 ? Array.Empty<string>() : s.Drops.ToArray();
        s.Drops.Clear();

        // Touches: explicit fingers plus the left mouse button as finger 0.
        _touches.Clear();
        _curFingers.Clear();
        bool mouseFinger = s.MouseActsAsTouch;
        foreach (var f in s.Fingers)
        {
            if (f.Id == 0) mouseFinger = false;
            if (f.Canceled)
            {
                var prev = _prevFingers.TryGetValue(f.Id, out var pp) ? pp : f.Position;
                _touches.Add(new Touch(f.Id, TouchPhase.Canceled, f.Position, f.Position - prev));
                continue;
            }
            _curFingers[f.Id] = f.Position;
        }
        s.Fingers.RemoveAll(static f => f.Canceled);
        FingerZeroIsMouse = mouseFinger;
        if (mouseFinger && _button[0]) _curFingers[0] = MousePosition;

        foreach (var (id, pos) in _curFingers)
        {
            if (_prevFingers.TryGetValue(id, out var prev))
            {
                var d = pos - prev;
                _touches.Add(new Touch(id, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, d));
            }
            else _touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
        }
        foreach (var (id, prev) in _prevFingers)
        {
            if (_curFingers.ContainsKey(id) || ContainsFinger(id)) continue;
            var pos = id == 0 && mouseFinger ? MousePosition : prev;
            _touches.Add(new Touch(id, TouchPhase.Ended, pos, pos - prev));
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        _prevFingers.Clear();
        foreach (var (id, pos) in _curFingers) _prevFingers[id] = pos;

        // Pinch: change of distance between the first two fingers held, plus the wheel on the desktop.
        PinchDelta = MouseScrollDelta * PINCH_PER_WHEEL_NOTCH;
        int a = -1, b2 = -1;
        for (int i = 0; i < _touches.Count; i++)
        {
            var p = _touches[i].Phase;
            if (p is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (a < 0) a = i; else { b2 = i; break; }
        }
        if (b2 >= 0)
        {
            var ta = _touches[a]; var tb = _touches[b2];
            float now = Vector2.Distance(ta.Position, tb.Position);
            float before = Vector2.Distance(ta.Position - ta.DeltaPosition, tb.Position - tb.DeltaPosition);
            PinchDelta += now - before;
        }
    }

    private bool ContainsFinger(int id)
    {
        foreach (var t in _touches) if (t.FingerId == id) return true;
        return false;
    }
}

/// <summary>
/// The input of the current frame, for component code. Positions are pixels from the top-left
/// corner; "Mouse X"/"Mouse Y" are the pointer movement (right and up positive).
/// With no input module plugged in every query reads as idle.
/// </summary>
public static class Input
{
    private static InputModule? Module => Runtime.Current?.GetModule<InputModule>();

    public static bool GetKey(Key key) => Module?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => Module?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => Module?.GetKeyUp(key) ?? false;
    public static Vector2 MousePosition => Module?.MousePosition ?? Vector2.Zero;
    public static Vector2 MouseDelta => Module?.MouseDelta ?? Vector2.Zero;
    public static bool GetMouseButton(int button) => Module?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => Module?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => Module?.GetMouseButtonUp(button) ?? false;
    /// <summary>"Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows).</summary>
    public static float GetAxis(string name) => Module?.GetAxis(name) ?? 0f;
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public static float MouseScrollDelta => Module?.MouseScrollDelta ?? 0f;
    public static int TouchCount => Module?.Touches.Count ?? 0;
    public static Touch GetTouch(int index)
    {
        var m = Module;
        if (m == null || (uint)index >= (uint)m.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {m?.Touches.Count ?? 0} touches this frame.");
        return m.Touches[index];
    }
    /// <summary>Change of distance between two fingers in pixels this frame (positive when spreading); the wheel pinches on the desktop.</summary>
    public static float PinchDelta => Module?.PinchDelta ?? 0f;
    /// <summary>Characters typed this frame (text entry).</summary>
    public static string InputString => Module?.InputString ?? "";
    /// <summary>Files dropped onto the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => Module?.DroppedFiles ?? Array.Empty<string>();
    /// <summary>The clipboard's text (the system's with a window; the input state's without).</summary>
    public static string ClipboardText
    {
        get => Module?.ClipboardText ?? "";
        set { if (Module is { } m) m.ClipboardText = value; }
    }
    /// <summary>Captures the pointer (hidden, only its movement counts) while true.</summary>
    public static bool CursorLocked
    {
        get => Module?.CursorLocked ?? false;
        set { if (Module is { } m) m.CursorLocked = value; }
    }
}
