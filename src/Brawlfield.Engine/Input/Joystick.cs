using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// An on-screen stick: press inside its rectangle and drag; the knob's offset from the centre, over
/// the radius (half the shorter side), gives <see cref="Horizontal"/> and <see cref="Vertical"/> in
/// [−1, 1] (right and up positive). Releasing centres it. Found by object name with <see cref="Find"/>.
/// </summary>
public sealed class Joystick : Component, IUiElement, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Color BaseColor = new(1, 1, 1, 0.25f);
    public Color KnobColor = new(1, 1, 1, 0.7f);
    /// <summary>Knob radius as a fraction of the stick's radius.</summary>
    public float KnobSize = 0.4f;
    public bool Visible = true;

    [NonCopied] private Vector2 _axes;
    [NonCopied] private int _pointer = int.MinValue;

    /// <summary>Right positive, in [−1, 1]. Settable (keyboard fallbacks, tests).</summary>
    public float Horizontal { get => _axes.X; set => _axes.X = Maths.Clamp(value, -1, 1); }
    /// <summary>Up positive, in [−1, 1].</summary>
    public float Vertical { get => _axes.Y; set => _axes.Y = Maths.Clamp(value, -1, 1); }
    public bool IsHeld => _pointer != int.MinValue;

    /// <summary>The enabled joystick on an object of that name in the current runtime ("JoyCam"), or null.</summary>
    public static Joystick? Find(string name)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var j in UiRegistry.For(rt).Joysticks) if (j.IsActiveAndEnabled && j.GameObject.Name == name) return j;
        return null;
    }

    protected internal override void OnEnable() { if (Runtime is { } rt && !UiRegistry.For(rt).Joysticks.Contains(this)) UiRegistry.For(rt).Joysticks.Add(this); }
    protected internal override void OnDisable() { if (Runtime is { } rt) UiRegistry.For(rt).Joysticks.Remove(this); Release(); }

    private void Release() { _pointer = int.MinValue; _axes = Vector2.Zero; }

    // Follow the holding pointer every frame, also within the drag threshold.
    protected internal override void Update()
    {
        if (!IsHeld) return;
        if (_pointer == -1) { Track(Input.MousePosition); return; }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == _pointer) { Track(t.Position); return; }
        }
    }

    private void Track(PointerEventData e) => Track(e.Position);

    private void Track(Vector2 position)
    {
        var r = GameObject.GetComponent<UiRect>() is { } ui ? ui.ScreenRect : new Rect(0, 0, 0, 0);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        if (radius <= 0) { _axes = Vector2.Zero; return; }
        var d = (position - r.Center) / radius;
        d.Y = -d.Y;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        _axes = d;
    }

    public void OnPointerDown(PointerEventData e) { if (IsHeld) return; _pointer = e.PointerId; Track(e); }
    public void OnDrag(PointerEventData e) { if (e.PointerId == _pointer) Track(e); }
    public void OnPointerUp(PointerEventData e) { if (e.PointerId == _pointer) Release(); }

    bool IUiElement.IsRaycastTarget => true;
    bool IUiElement.Hit(Rect screen, Vector2 p) => screen.Contains(p);

    void IUiElement.Draw(in UiFrame frame, Rect screen, float alpha)
    {
        if (!Visible) return;
        float radius = MathF.Min(screen.Width, screen.Height) / 2;
        var c = screen.Center;
        UiDraw.Circle(c, radius, BaseColor, alpha);
        UiDraw.Ring(c, radius * 0.94f, radius, KnobColor.WithAlpha(KnobColor.A * 0.5f), alpha);
        UiDraw.Circle(c + new Vector2(_axes.X, -_axes.Y) * radius * (1 - KnobSize), radius * KnobSize, KnobColor, alpha);
    }
}
