using System.Numerics;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>
/// Lays out every canvas, routes the pointer and touches to the topmost interface item (enter, exit,
/// down, up, click, drag, drop, scroll; Enter submits the selected item) at the start of each frame,
/// and draws the interface with <see cref="Draw"/> over the 3D picture. Works on real (unscaled) time.
/// Without a window the screen size is <see cref="ScreenSize"/>, which tests set.
/// </summary>
public sealed class InterfaceModule : IRuntimeModule, IScreenOverlay
{
    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public const float DRAG_THRESHOLD = 10f;

    internal struct Node
    {
        public GameObject Go;
        public UiFrame Frame;
        public Rect Screen, Clip;
        public bool HasClip, Blocks;
        public float Alpha;
    }

    private readonly List<Node> _nodes = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<GameObject> _chain = new();
    private readonly List<int> _seen = new(), _gone = new();
    private Runtime? _runtime;
    private Dropdown? _open;
    private GameObject? _selected;
    private bool _overUi;
    private Vector2? _pendingScreen;
    private Vector2 _screen = new(1280, 720);
    private bool _overlayAdded;

    /// <summary>
    /// The runtime's screen size in pixels (<see cref="Screen"/>: the window's, kept in step by the
    /// window host; settable without a window, also before the module is added).
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _runtime != null ? UiRegistry.ScreenSize(_runtime) : _pendingScreen ?? _screen;
        set
        {
            if (_runtime == null) { _pendingScreen = value; return; }
            var w = RenderWorld.For(_runtime);
            w.ScreenWidth = Math.Max(1, (int)value.X); w.ScreenHeight = Math.Max(1, (int)value.Y);
        }
    }

    /// <summary>Draws above other overlays (debug text uses lower numbers).</summary>
    public int OverlayOrder { get; set; } = 1000;
    void IScreenOverlay.DrawOverlay() => Draw();

    /// <summary>True when a pointer or finger is over an interface item this frame.</summary>
    public bool IsPointerOverUi => _overUi;
    public GameObject? Selected { get => _selected.OrNull(); set => _selected = value; }
    internal IReadOnlyList<Node> Nodes => _nodes;

    public void BeginFrame(Runtime runtime)
    {
        Bind(runtime);
        _screen = UiRegistry.ScreenSize(runtime);
        // Draw through the render module's screen overlays (on top of the post-processed picture).
        if (!_overlayAdded && runtime.GetModule<RenderModule>() is { } render) { render.AddOverlay(this); _overlayAdded = true; }
        var input = runtime.GetModule<InputModule>();
        input?.EnsureSampled(runtime);
        Layout();
        Route(input);
    }

    private void Bind(Runtime runtime)
    {
        if (_runtime == runtime) return;
        _runtime = runtime;
        if (_pendingScreen is { } p) { ScreenSize = p; _pendingScreen = null; }
    }

    // ---- layout -------------------------------------------------------------------------------

    internal void Layout()
    {
        _nodes.Clear();
        _open = null;
        if (_runtime == null) return;
        _sorted.Clear();
        foreach (var c in UiRegistry.For(_runtime).Canvases) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registration.CompareTo(b.Registration));
        foreach (var canvas in _sorted)
        {
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            Visit(canvas.Transform, UiLayout.Root(canvas, _screen), 1f, true, default, false);
        }
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } outer && outer.IsActiveAndEnabled) return true;
        return false;
    }

    private void Visit(Transform t, in UiFrame frame, float alpha, bool blocks, Rect clip, bool hasClip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        bool clipChildren = false;
        foreach (var c in UiLayout.ComponentsOf(go))
        {
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
            else if (c is ScrollPanel sp && sp.IsActiveAndEnabled && sp.Clip) clipChildren = true;
            else if (c is Dropdown dd && dd.IsActiveAndEnabled)
            {
                dd.LastScreen = frame.ScreenRect; dd.LastPixelsPerUnit = frame.PixelScale.Y;
                if (dd.Expanded) _open = dd;
            }
        }
        var screen = frame.ScreenRect;
        _nodes.Add(new Node { Go = go, Frame = frame, Screen = screen, Clip = clip, HasClip = hasClip, Blocks = blocks, Alpha = alpha });
        if (clipChildren) { clip = hasClip ? UiDraw.Intersect(clip, screen) : screen; hasClip = true; }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], UiLayout.Child(frame, children[i]), alpha, blocks, clip, hasClip);
    }

    // ---- hit testing --------------------------------------------------------------------------

    /// <summary>The topmost interface object that catches the pointer at <paramref name="p"/> (pixels, top-left origin).</summary>
    public GameObject? Raycast(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks || n.Go.IsDestroyed || !n.Go.ActiveInHierarchy) continue;
            if (n.HasClip && !n.Clip.Contains(p)) continue;
            foreach (var c in UiLayout.ComponentsOf(n.Go))
                if (c is IUiElement e && c.IsActiveAndEnabled && e.IsRaycastTarget && e.Hit(n.Screen, p)) return n.Go;
        }
        return null;
    }

    /// <summary>Every object that catches the pointer at <paramref name="p"/>, topmost first.</summary>
    public void RaycastAll(Vector2 p, List<GameObject> results)
    {
        results.Clear();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks || (n.HasClip && !n.Clip.Contains(p))) continue;
            foreach (var c in UiLayout.ComponentsOf(n.Go))
                if (c is IUiElement e && c.IsActiveAndEnabled && e.IsRaycastTarget && e.Hit(n.Screen, p)) { results.Add(n.Go); break; }
        }
    }

    private bool OverPopup(Vector2 p) => _open.IsAlive() && _open.OptionAt(p, _screen.Y) >= 0;

    public bool IsPointOverUi(Vector2 p) => OverPopup(p) || Raycast(p) != null;

    // ---- routing ------------------------------------------------------------------------------

    private void Route(InputModule? input)
    {
        _overUi = false;
        _seen.Clear();
        if (input == null) return;
        RoutePointer(-1, input.MousePosition, input.MouseDelta, input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), input.MouseScrollDelta);
        _seen.Add(-1);
        bool mouseFinger = input.FingerZeroIsMouse;
        foreach (var t in input.Touches)
        {
            if (t.FingerId == 0 && mouseFinger) continue;
            bool began = t.Phase == TouchPhase.Began, ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            RoutePointer(t.FingerId, t.Position, t.DeltaPosition, began, !ended, ended, 0);
            _seen.Add(t.FingerId);
        }
        // Fingers that vanished without an end: release their state.
        _gone.Clear();
        foreach (var id in _pointers.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) { Exit(_pointers[id], null); _pointers.Remove(id); }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            if (Selected is { } sel) Execute<ISubmitHandler>(sel, null, static (h, _) => h.OnSubmit());
    }

    private void RoutePointer(int id, Vector2 pos, Vector2 delta, bool down, bool held, bool up, float scroll)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEventData { PointerId = id };
        e.Position = pos; e.Delta = delta; e.Used = false;

        bool popup = OverPopup(pos);
        var hit = popup ? null : Raycast(pos);
        if (popup || hit != null) { if (id == -1 || held || down) _overUi = true; }
        if (id == -1 && !popup && hit == null && !held && !up) { /* hovering the world */ }

        // Enter / exit along the hierarchy.
        if (hit != e.PointerEnter) Exit(e, hit);

        // An open drop-down list catches the next press: choose an option or close it.
        if (down && _open.IsAlive() && !e.Pressed)
        {
            int option = _open.OptionAt(pos, _screen.Y);
            if (option >= 0) { var dd = _open; dd.Hide(); dd.Value = option; e.Pressed = false; return; }
            if (hit == null || hit != _open.GameObject) { _open.Hide(); return; }
        }

        if (down)
        {
            e.Pressed = true;
            e.PressPosition = pos;
            e.RawPress = hit;
            e.EligibleForClick = true;
            e.Dragging = false;
            var downTarget = Execute<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev!));
            e.PointerPress = downTarget ?? HandlerObject<IPointerClickHandler>(hit);
            e.PointerDrag = HandlerObject<IDragHandler>(hit);
            var sel = HandlerObject<Selectable>(hit);
            if (sel != _selected) _selected = sel;
        }

        if (e.Pressed && held && e.PointerDrag.IsAlive())
        {
            if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DRAG_THRESHOLD)
            {
                e.Dragging = true;
                Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev!));
                if (e.PointerPress != e.PointerDrag && e.PointerPress != null)
                {
                    Execute<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev!));
                    e.EligibleForClick = false;
                    e.PointerPress = null;
                }
            }
            if (e.Dragging && delta != Vector2.Zero) Execute<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev!));
        }

        if (up && e.Pressed)
        {
            if (e.PointerPress.IsAlive()) Execute<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev!));
            var clickTarget = HandlerObject<IPointerClickHandler>(hit);
            if (e.EligibleForClick && clickTarget != null && clickTarget == e.PointerPress)
                Execute<IPointerClickHandler>(clickTarget, e, static (h, ev) => h.OnPointerClick(ev!));
            if (e.Dragging)
            {
                Execute<IDropHandler>(HandlerObject<IDropHandler>(hit), e, static (h, ev) => h.OnDrop(ev!));
                if (e.PointerDrag.IsAlive()) Execute<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev!));
            }
            e.Pressed = false; e.Dragging = false; e.PointerPress = null; e.PointerDrag = null; e.RawPress = null;
            if (id >= 0) Exit(e, null);
        }

        if (scroll != 0 && hit != null)
        {
            e.ScrollDelta = scroll;
            Execute<IScrollHandler>(HandlerObject<IScrollHandler>(hit), e, static (h, ev) => h.OnScroll(ev!));
            e.ScrollDelta = 0;
        }
    }

    /// <summary>Moves the pointer's hover to <paramref name="hit"/>: exits what it left, enters what it reached.</summary>
    private void Exit(PointerEventData e, GameObject? hit)
    {
        _chain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _chain.Add(t.GameObject);
        for (int i = 0; i < e.Hovered.Count; i++)
        {
            var old = e.Hovered[i];
            if (_chain.Contains(old) || !old.IsAlive()) continue;
            Execute<IPointerExitHandler>(old, e, static (h, ev) => h.OnPointerExit(ev!), bubble: false);
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var now = _chain[i];
            if (e.Hovered.Contains(now)) continue;
            Execute<IPointerEnterHandler>(now, e, static (h, ev) => h.OnPointerEnter(ev!), bubble: false);
        }
        e.Hovered.Clear();
        e.Hovered.AddRange(_chain);
        e.PointerEnter = hit;
    }

    /// <summary>The object at or above <paramref name="go"/> with an enabled component of type <typeparamref name="T"/>.</summary>
    internal static GameObject? HandlerObject<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in UiLayout.ComponentsOf(t.GameObject))
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> of the handler object found from <paramref name="go"/> up; returns that object.</summary>
    private GameObject? Execute<T>(GameObject? go, PointerEventData? e, Action<T, PointerEventData?> call, bool bubble = true) where T : class
    {
        var target = bubble ? HandlerObject<T>(go) : go;
        if (target == null || target.IsDestroyed) return null;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, e); }
            catch (Exception ex) { Lifecycle.Report(ex, c, "interface event"); }
            if (i >= comps.Count) break;
        }
        return any ? target : null;
    }

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>
    /// Draws every canvas (lowest sort order first) with the window's 2D calls. Call it only inside a
    /// frame that began drawing, after the 3D pass.
    /// </summary>
    public void Draw()
    {
        if (_runtime == null || !Raylib.IsWindowReady()) return;
        _screen = UiRegistry.ScreenSize(_runtime);
        Layout();
        bool clipping = false; Rect current = default;
        foreach (var n in _nodes)
        {
            if (n.Alpha <= 0 || n.Go.IsDestroyed) continue;
            if (n.HasClip != clipping || (n.HasClip && n.Clip != current))
            {
                if (clipping) UiDraw.PopClip();
                clipping = n.HasClip; current = n.Clip;
                if (clipping) UiDraw.PushClip(current);
            }
            foreach (var c in UiLayout.ComponentsOf(n.Go))
            {
                if (c is not IUiElement e || !c.IsActiveAndEnabled) continue;
                if (c is Image im) DrawTinted(im, n);
                else e.Draw(n.Frame, n.Screen, n.Alpha);
            }
        }
        if (clipping) UiDraw.PopClip();
        UiDraw.ResetClips();
        if (_open.IsAlive()) _open.DrawList(_screen.Y, 1f);
    }

    private static void DrawTinted(Image im, in Node n)
    {
        var sel = n.Go.GetComponent<Selectable>();
        if (sel == null || sel.Graphic != im) sel = n.Go.Transform.Parent?.GameObject.GetComponent<Selectable>() is { } ps && ps.TargetGraphic == im ? ps : null;
        if (sel == null) { UiDraw.Image(im, n.Screen, n.Alpha); return; }
        var keep = im.Color;
        im.Color = keep * sel.CurrentTint;
        try { UiDraw.Image(im, n.Screen, n.Alpha); } finally { im.Color = keep; }
    }
}

/// <summary>The interface event system of the current runtime.</summary>
public sealed class EventSystem
{
    private EventSystem() { }

    private static InterfaceModule? Module => Runtime.Current?.GetModule<InterfaceModule>();

    /// <summary>True when the pointer (or a finger) is over an interface item this frame.</summary>
    public static bool IsPointerOverUi => Module?.IsPointerOverUi ?? false;

    /// <summary>True when <paramref name="screenPoint"/> (pixels, top-left origin) lies on an interface item.</summary>
    public static bool IsPointOverUi(Vector2 screenPoint) => Module?.IsPointOverUi(screenPoint) ?? false;

    /// <summary>The item that Enter submits to (the last pressed widget).</summary>
    public static GameObject? Selected { get => Module?.Selected; set { if (Module is { } m) m.Selected = value; } }

    public static GameObject? Raycast(Vector2 screenPoint) => Module?.Raycast(screenPoint);
}
