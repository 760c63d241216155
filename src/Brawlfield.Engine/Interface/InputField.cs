using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// A one-line text box: clicking it gives it the keyboard (it becomes the selected item); typed
/// characters are appended, Backspace removes the last one, Enter or Escape ends the editing.
/// </summary>
public sealed class InputField : Selectable, IUiElement, IPointerClickHandler
{
    public string Text = "";
    public string Placeholder = "";
    public int MaxLength = 40;
    public float FontSize = 40f;
    public Color TextColor = new(0.1f, 0.1f, 0.12f);
    public Color PlaceholderColor = new(0.45f, 0.45f, 0.5f);
    public Color BackgroundColor = new(0.96f, 0.96f, 0.96f);
    /// <summary>Keeps only the characters this accepts (all printable ones when null).</summary>
    public Func<char, bool>? Accept;

    public event Action<string>? ValueChanged;
    /// <summary>Enter pressed while editing.</summary>
    public event Action<string>? Submitted;

    /// <summary>True while this field has the keyboard.</summary>
    public bool IsFocused => Runtime?.GetModule<InterfaceModule>() is { } ui && ui.Selected == GameObject && IsActiveAndEnabled;

    /// <summary>True while any text field of the current runtime has the keyboard (movement keys should then be left alone).</summary>
    public static bool IsTyping => Runtime.Current?.GetModule<InterfaceModule>()?.Selected?.GetComponent<InputField>() is { } f && f.IsFocused;

    public void OnPointerClick(PointerEventData e) { if (IsInteractable() && Runtime?.GetModule<InterfaceModule>() is { } ui) ui.Selected = GameObject; }

    public void Blur() { if (IsFocused && Runtime?.GetModule<InterfaceModule>() is { } ui) ui.Selected = null; }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        string before = Text;
        // Backspaces come in the typed text ('\b', one per press, the window's quick ones too) or,
        // from scripts and the input state, as the key going down.
        bool erased = false;
        foreach (char c in Input.InputString)
        {
            if (c == '\b') { erased = true; if (Text.Length > 0) Text = Text[..^1]; continue; }
            if (char.IsControl(c) || Text.Length >= MaxLength) continue;
            if (Accept != null && !Accept(c)) continue;
            Text += c;
        }
        if (!erased && Input.GetKeyDown(Key.Backspace) && Text.Length > 0) Text = Text[..^1];
        if (Text != before) ValueChanged?.Invoke(Text);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { Submitted?.Invoke(Text); Blur(); }
        else if (Input.GetKeyDown(Key.Escape)) Blur();
    }

    bool IUiElement.IsRaycastTarget => true;

    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha)
    {
        UiDraw.Box(screen, BackgroundColor * CurrentTint, alpha, 0.25f);
        if (IsFocused) UiDraw.Frame(screen, MathF.Max(1, 3 * frame.PixelScale.Y), new Color(0.98f, 0.72f, 0.08f), alpha);
        float px = FontSize * frame.PixelScale.Y, pad = px * 0.4f;
        var box = new Rect(screen.X + pad, screen.Y, screen.Width - 2 * pad, screen.Height);
        bool empty = Text.Length == 0;
        string shown = empty && !IsFocused ? Placeholder : Text;
        bool caret = IsFocused && ((int)(Time.RealTime * 2) & 1) == 0;
        UiDraw.Label(shown + (caret ? "|" : ""), box, px, empty && !IsFocused ? PlaceholderColor : TextColor, alpha);
    }
}
