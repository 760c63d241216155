using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// The raw state of the input devices: keys held, the pointer, its buttons and wheel, and fingers.
/// With a window the input module fills it from the window each frame; without one, tests and tools
/// set it directly and the module turns it into presses, releases, touch phases and axes.
/// </summary>
public sealed class InputState
{
    internal const int KEY_SLOTS = 512;
    internal readonly bool[] Keys = new bool[KEY_SLOTS];
    internal readonly bool[] Buttons = new bool[3];
    internal readonly List<(int Id, Vector2 Position, bool Canceled)> Fingers = new();
    internal readonly List<Key> Taps = new();
    internal readonly bool[] ButtonTaps = new bool[3];
    internal readonly System.Text.StringBuilder Typed = new();
    internal readonly List<string> Drops = new();

    /// <summary>A file dropped onto the window: it reads as dropped in the next frame.</summary>
    public void DropFile(string path) => Drops.Add(path);

    /// <summary>The clipboard's text without a window (with one, the system clipboard is used).</summary>
    public string ClipboardText { get; set; } = "";

    /// <summary>Pointer position in pixels from the top-left corner of the window.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel notches turned since the last frame (positive away from the user). Cleared each frame.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>When set, the left mouse button acts as finger 0 (desktop play of the touch controls).</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>Text typed since the last frame (as a keyboard's character input delivers it).</summary>
    public void TypeText(string text) => Typed.Append(text);

    public void SetKey(Key key, bool down) => Keys[Slot(key)] = down;
    public bool IsKeyHeld(Key key) => Keys[Slot(key)];

    /// <summary>A key pressed and released between two frames: it reads as pressed (and released) in the next frame.</summary>
    public void TapKey(Key key) => Taps.Add(key);

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= Buttons.Length) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        Buttons[button] = down;
    }

    /// <summary>
    /// A button pressed and released between two frames: it reads as held for the next frame (pressed
    /// there) and released in the one after, so it is a click like any other.
    /// </summary>
    public void TapMouseButton(int button)
    {
        if ((uint)button >= Buttons.Length) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        ButtonTaps[button] = true;
    }

    public bool IsMouseButtonHeld(int button) => (uint)button < Buttons.Length && Buttons[button];

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < Fingers.Count; i++)
            if (Fingers[i].Id == fingerId) { Fingers[i] = (fingerId, position, false); return; }
        Fingers.Add((fingerId, position, false));
    }

    /// <summary>Lifts a finger; it reads as ended in the next frame.</summary>
    public void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < Fingers.Count; i++) if (Fingers[i].Id == fingerId) { Fingers.RemoveAt(i); return; }
    }

    /// <summary>The system took a finger away (a call, a gesture); it reads as canceled in the next frame.</summary>
    public void CancelTouch(int fingerId)
    {
        for (int i = 0; i < Fingers.Count; i++) if (Fingers[i].Id == fingerId) { Fingers[i] = Fingers[i] with { Canceled = true }; return; }
    }

    /// <summary>Releases every key, button and finger.</summary>
    public void Clear()
    {
        Array.Clear(Keys); Array.Clear(Buttons); Array.Clear(ButtonTaps); Fingers.Clear(); Taps.Clear(); Typed.Clear(); Drops.Clear(); ScrollDelta = 0;
    }

    internal static int Slot(Key key)
    {
        int k = (int)key;
        if ((uint)k >= KEY_SLOTS) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return k;
    }
}
