/*
 * Handles pointer and submit input for interface widgets and draws the dropdown. The shared base
 * turns enter, exit, down and up events into hover and press flags, from which the tint is worked
 * out on each read. A toggle and its group call each other: switching one on makes the group force
 * the others off, which comes back through the same setter. A dropdown's list is laid out from the
 * rectangle and scale stored by its last draw, so a draw has to come before list drawing or hit
 * testing. In the scroll panel, drag, wheel and glide all move the content through one method that
 * then enforces the limits.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Base of the clickable widgets: the interactable switch and the colour tint of its target image.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>The image tinted by the state; defaults to an image on the same object.</summary>
    public Image? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.72f, 0.72f, 0.72f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>
    /// Set by pointer events and cleared on disable; only the tint and the two read-only properties
    /// below read them.
    /// </summary>
    [NonCopied] private bool _hovered, _pressed;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Own switch and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        // Walks from this object to the root, skipping disabled groups. A group's own switch is
        // tested before its IgnoreParentGroups, so a blocking group still blocks even when it cuts
        // off its parents.
        for (var t = Transform; t != null; t = t.Parent)
            foreach (var c in UiLayout.ComponentsOf(t.GameObject))
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }

    /// <summary>
    /// The first match wins: disabled, then pressed, then hovered. Nothing is cached, so a change
    /// in a canvas group far above shows at the next read.
    /// </summary>
    internal Color CurrentTint => !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;

    internal Image? Graphic => TargetGraphic.OrNull() ?? GameObject.GetComponent<Image>();

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    /// <summary>
    /// Leaving also drops the press, so coming back with the button still held shows the hover
    /// tint, not the pressed one.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; _pressed = false; }
    /// <summary>
    /// Only the press asks for interactability; release and exit clear the flag regardless, so a
    /// widget disabled in mid-press does not stay pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;

    protected internal override void OnDisable() { _hovered = false; _pressed = false; }
}

public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised when the button is clicked (press and release on it) or submitted, while interactable.</summary>
    public event Action? Click;

    public void OnPointerClick(PointerEventData e) { if (IsInteractable() && IsActiveAndEnabled) Click?.Invoke(); }
    public void OnSubmit() { if (IsInteractable() && IsActiveAndEnabled) Click?.Invoke(); }

    /// <summary>Raises <see cref="Click"/> as a click would (nothing happens while not interactable).</summary>
    public void PerformClick() => OnSubmit();
}

/// <summary>An on/off switch. <see cref="ValueChanged"/> fires only when the value really changes.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    /// <summary>Shown while on (a check mark or a highlight frame).</summary>
    public Image? Checkmark;

    public event Action<bool>? ValueChanged;

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // The old group is left before the new one is joined. An inactive toggle only stores
            // the group, and OnEnable registers it later. A toggle that is already on wins over
            // the new group's members, which are switched off with their events raised.
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Register(this);
            if (_isOn && _group != null && IsActiveAndEnabled) _group.NotifyOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>
    /// Every change of state passes through here, whether from a click, the property or the group.
    /// An unchanged value only refreshes the check mark.
    /// </summary>
    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        if (!value && _group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled && !_group.AllowSwitchOff && !_group.AnyOtherOn(this))
            return; // the last toggle on in a group that must keep one
        // Stored before the group is told, so handlers of the other toggles already see this one
        // as on. With A on and B clicked, A raises ValueChanged(false) first, then B raises
        // ValueChanged(true).
        _isOn = value;
        ShowCheck();
        if (value && _group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled) _group.NotifyOn(this, notify);
        if (notify) ValueChanged?.Invoke(value);
    }

    private void ShowCheck() { if (Checkmark.IsAlive()) Checkmark.Enabled = _isOn; }

    public void OnPointerClick(PointerEventData e) => OnSubmit();
    /// <summary>
    /// In a group that must keep one on, clicking the lit toggle changes nothing because Set
    /// refuses the switch-off.
    /// </summary>
    public void OnSubmit() { if (IsInteractable() && IsActiveAndEnabled) IsOn = !IsOn; }

    protected internal override void OnEnable() { _group?.Register(this); ShowCheck(); }
    protected internal override void Start() => ShowCheck();   // the check mark may be assigned after the toggle was added
    /// <summary>
    /// A disabled toggle leaves the group's list but keeps its own value and group reference, so
    /// OnEnable can register it again.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); _group?.Unregister(this); }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    [NonCopied] private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;
    /// <summary>
    /// With several on, the one registered first is returned.
    /// </summary>
    public Toggle? ActiveToggle { get { foreach (var t in _toggles) if (t.IsOn) return t; return null; } }

    /// <summary>
    /// Both the Group setter and OnEnable may register the same toggle, so duplicates are ignored.
    /// </summary>
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool AnyOtherOn(Toggle except) { foreach (var t in _toggles) if (t != except && t.IsOn) return true; return false; }

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Iterates over a copy, since a ValueChanged handler may enable, disable or regroup
        // toggles and so alter the list during the loop.
        foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) t.ForceOff(notify);
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Lifts the keep-one rule for the loop; otherwise the last toggle still on would refuse to
        // go off.
        bool keep = AllowSwitchOff; AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.Set(false, notify);
        AllowSwitchOff = keep;
    }

    protected internal override void Start()
    {
        // Picks the first registered toggle when none is on. It goes through IsOn, so ValueChanged
        // is raised for this default choice too.
        if (!AllowSwitchOff && ActiveToggle == null && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}

internal static class ToggleExtensions
{
    public static void ForceOff(this Toggle t, bool notify)
    {
        // Opens the group's switch-off rule for this one call so that Set cannot refuse it, then
        // restores the former value. Without a group there is no rule to lift.
        var g = t.Group; bool keep = g?.AllowSwitchOff ?? true;
        if (g != null) g.AllowSwitchOff = true;
        t.Set(false, notify);
        if (g != null) g.AllowSwitchOff = keep;
    }
}

/// <summary>A box showing the chosen option; clicking it opens the list of options below it.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IUiElement
{
    private int _value;
    public List<string> Options = new();
    public float FontSize = 40f;
    public Color TextColor = new(0.1f, 0.1f, 0.12f);
    public Color BackgroundColor = new(0.95f, 0.95f, 0.95f);
    public Color ListColor = new(1, 1, 1);
    public Color ChosenColor = new(0.75f, 0.85f, 1f);
    public int MaxVisibleOptions = 6;

    public event Action<int>? ValueChanged;

    [NonCopied] internal bool Expanded;
    /// <summary>
    /// Written by Draw and read by the list methods, which receive no rectangle of their own.
    /// </summary>
    [NonCopied] internal Rect LastScreen;
    [NonCopied] internal float LastPixelsPerUnit = 1;

    public bool IsExpanded => Expanded;

    /// <summary>Index of the chosen option; setting it clamps to the options and fires only on change.</summary>
    public int Value { get => _value; set => SetValue(value, true); }
    public void SetValueWithoutNotify(int value) => SetValue(value, false);
    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison covers both
    /// ends. An index left past the end after Options shrinks gives null.
    /// </summary>
    public string? Caption => (uint)_value < (uint)Options.Count ? Options[_value] : null;

    private void SetValue(int v, bool notify)
    {
        // With 3 options, 5 becomes 2 and -1 becomes 0; with none the index is 0, which also
        // avoids a Clamp whose maximum is below its minimum.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    public void Show() { if (IsInteractable() && Options.Count > 0) Expanded = true; }
    public void Hide() => Expanded = false;

    public void OnPointerClick(PointerEventData e) => OnSubmit();
    public void OnSubmit() { if (!IsInteractable()) return; if (Expanded) Hide(); else Show(); }

    protected internal override void OnDisable() { base.OnDisable(); Expanded = false; }

    /// <summary>The option rectangles of the open list, in screen pixels.</summary>
    internal Rect OptionRect(int i, float screenHeight)
    {
        float h = LastScreen.Height;
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleOptions));
        // Opens upward only if the list would overflow the bottom and fits above; if neither side
        // fits it opens downward. With the box at Y 900, height 40, 6 rows and a 1080 screen, 940
        // + 240 overflows and 900 - 240 fits, so row 0 starts at 660 and row 5 at 860, touching
        // the box.
        bool up = LastScreen.YMax + h * visible > screenHeight && LastScreen.Y - h * visible >= 0;
        return up ? new Rect(LastScreen.X, LastScreen.Y - h * (visible - i), LastScreen.Width, h)
                  : new Rect(LastScreen.X, LastScreen.YMax + h * i, LastScreen.Width, h);
    }

    bool IUiElement.IsRaycastTarget => true;

    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha)
    {
        LastScreen = screen; LastPixelsPerUnit = frame.PixelScale.Y;
        var tint = CurrentTint;
        UiDraw.Box(screen, BackgroundColor * tint, alpha, 0.2f);
        float px = FontSize * frame.PixelScale.Y, pad = px * 0.4f;
        // The caption gives up one font size of width on the right, where the arrow is drawn.
        UiDraw.Label(Caption ?? "", new Rect(screen.X + pad, screen.Y, screen.Width - 2 * pad - px, screen.Height), px, TextColor, alpha);
        UiDraw.Label(Expanded ? "▲" : "▼", new Rect(screen.XMax - pad - px, screen.Y, px, screen.Height), px * 0.7f, TextColor, alpha, TextAlign.MiddleCenter);
    }

    internal void DrawList(float screenHeight, float alpha)
    {
        float px = FontSize * LastPixelsPerUnit, pad = px * 0.4f;
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleOptions));
        for (int i = 0; i < visible; i++)
        {
            var r = OptionRect(i, screenHeight);
            UiDraw.Box(r, i == _value ? ChosenColor : ListColor, alpha);
            UiDraw.Label(Options[i], new Rect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height), px, TextColor, alpha);
        }
    }

    /// <summary>
    /// Tests the same rectangles and row count that DrawList uses, so keep the two in step; -1
    /// means no row was hit.
    /// </summary>
    internal int OptionAt(Vector2 p, float screenHeight)
    {
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleOptions));
        for (int i = 0; i < visible; i++) if (OptionRect(i, screenHeight).Contains(p)) return i;
        return -1;
    }
}

/// <summary>
/// A panel whose <see cref="Content"/> (a direct child) is dragged or wheeled inside it and clipped to it.
/// The content is kept covering the panel (or aligned to its top-left when smaller).
/// </summary>
public sealed class ScrollPanel : Component, IUiElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiRect? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    public bool Clip = true;

    [NonCopied] private Vector2 _velocity;
    [NonCopied] private bool _dragging;

    public Vector2 Velocity => _velocity;

    bool IUiElement.IsRaycastTarget => true;
    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha) { }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.Zero; }
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnDrag(PointerEventData e)
    {
        var d = ToUnits(e.Delta);
        MoveBy(d);
        float dt = Runtime?.Time.UnscaledDeltaTime ?? 0;
        // Averages the old speed with this event's to smooth jitter: from rest, 10 units in 0.02 s
        // is 500 per second and stores 250. A zero time step is skipped to avoid dividing by it.
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnScroll(PointerEventData e)
    {
        // Vertical takes the wheel when both axes are enabled. A positive delta of 1 at
        // sensitivity 60 moves the content 60 units down.
        var d = Vertical ? new Vector2(0, -e.ScrollDelta * ScrollSensitivity) : new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        MoveBy(d);
    }

    private Vector2 ToUnits(Vector2 pixelDelta)
    {
        var f = UiLayout.Resolve(Transform, UiRegistry.ScreenSize(Runtime), out _);
        var s = f.PixelScale;
        // Screen pixels grow downward and canvas units upward, so y changes sign: at scale 2, (10,
        // 6) becomes (5, -3). A zero scale yields no movement.
        return new Vector2(s.X > 0 ? pixelDelta.X / s.X : 0, s.Y > 0 ? -pixelDelta.Y / s.Y : 0);
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (y up) and keeps it inside the limits.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (!Content.IsAlive()) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        Constrain();
    }

    /// <summary>Pulls the content back inside the panel's limits.</summary>
    public void Constrain()
    {
        if (!Content.IsAlive()) return;
        var screen = UiRegistry.ScreenSize(Runtime);
        var own = UiLayout.Resolve(Transform, screen, out _);
        var content = UiLayout.Child(own, Content.Transform);
        Rect view = own.Local, c = content.Local;
        float dx = 0, dy = 0;
        // Content narrower than the view sticks to its left edge. Wider content can leave a gap on
        // one side only, so a single correction is enough.
        if (c.Width <= view.Width) dx = view.X - c.X;
        else if (c.X > view.X) dx = view.X - c.X;
        else if (c.XMax < view.XMax) dx = view.XMax - c.XMax;
        // Same for height, but small content sticks to the top, which is YMax here. With a view of
        // 0 to 100 and content from 20 to 320, dy is -20.
        if (c.Height <= view.Height) dy = view.YMax - c.YMax;
        else if (c.YMax < view.YMax) dy = view.YMax - c.YMax;
        else if (c.Y > view.Y) dy = view.Y - c.Y;
        if (dx != 0 || dy != 0) Content.AnchoredPosition += new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
        // Reaching a limit ends the glide on that axis while the other keeps moving.
        if (dx != 0) _velocity.X = 0;
        if (dy != 0) _velocity.Y = 0;
    }

    protected internal override void Update()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        MoveBy(_velocity * dt);
        // Raising the rate to the elapsed time makes the slowdown independent of frame rate: two
        // steps of 0.5 s multiply to the same 0.135 as one of 1 s.
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // The decay alone only approaches zero, so speeds under 1 unit per second are cut off.
        if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
    }
}
