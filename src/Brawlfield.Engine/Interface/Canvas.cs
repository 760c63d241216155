using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brawlfield.Engine;

/// <summary>
/// The root of an interface drawn over the screen. Its objects are laid out in canvas units, scaled
/// from <see cref="ReferenceResolution"/> to the window: the factor blends (in log space) the width
/// ratio and the height ratio by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height).
/// Canvases draw in increasing <see cref="SortOrder"/>; a higher one is on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(2778, 1284);
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    /// <summary>Canvas units to pixels for the current window size.</summary>
    public float ScaleFactor => ScaleFor(UiRegistry.ScreenSize(Runtime));

    /// <summary>The scale factor this canvas would have on a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Maths.Clamp01(MatchWidthOrHeight));
    }

    internal int Registration;

    protected internal override void OnEnable() { if (Runtime is { } rt) UiRegistry.For(rt).AddCanvas(this); }
    protected internal override void OnDisable() { if (Runtime is { } rt) UiRegistry.For(rt).Canvases.Remove(this); }
}

/// <summary>
/// The rectangle of an interface object, placed inside its parent's rectangle. Coordinates are canvas
/// units with y pointing up (anchor (0, 0) is the parent's bottom-left corner, (1, 1) its top-right).
/// The anchors mark a region of the parent; <see cref="SizeDelta"/> is the size beyond that region and
/// <see cref="AnchoredPosition"/> moves the pivot from the anchor point. The node's local scale
/// scales the rectangle and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The rectangle on the screen in pixels, top-left origin, as laid out for the current window size.</summary>
    public Rect ScreenRect => UiLayout.Resolve(Transform, UiRegistry.ScreenSize(Runtime), out _).ScreenRect;

    /// <summary>The rectangle in its own (unscaled) coordinates, canvas units, y up.</summary>
    public Rect LocalRect => UiLayout.Resolve(Transform, UiRegistry.ScreenSize(Runtime), out _).Local;

    /// <summary>Stretches to fill the parent with the given margins (canvas units).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors at one point of the parent (both anchors equal) with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor; AnchoredPosition = position; SizeDelta = size;
        return this;
    }
}

/// <summary>Fades, disables or makes click-through every interface object below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>When set, the groups above this one do not apply.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>A laid-out node: its rectangle in its own coordinates and the map from those to canvas units.</summary>
internal struct UiFrame
{
    public Rect Local;          // own coordinates, canvas units, y up
    public Vector2 Offset;      // canvas = Offset + Scale * local
    public Vector2 Scale;
    public float ScaleFactor;   // canvas units to pixels
    public float ScreenHeight;

    public readonly Rect CanvasRect => new(Offset.X + Scale.X * Local.X, Offset.Y + Scale.Y * Local.Y, Scale.X * Local.Width, Scale.Y * Local.Height);

    public readonly Rect ScreenRect
    {
        get
        {
            var c = CanvasRect;
            return new(c.X * ScaleFactor, ScreenHeight - c.YMax * ScaleFactor, c.Width * ScaleFactor, c.Height * ScaleFactor);
        }
    }

    /// <summary>Pixels per local unit (horizontal, vertical).</summary>
    public readonly Vector2 PixelScale => Scale * ScaleFactor;
}

internal static class UiLayout
{
    /// <summary>The object's component list itself, so per-frame loops use its allocation-free enumerator.</summary>
    public static List<Component> ComponentsOf(GameObject go) => (List<Component>)go.Components;

    public static UiFrame Root(Canvas canvas, Vector2 screen)
    {
        float sf = canvas.ScaleFor(screen);
        return new UiFrame { Local = new Rect(0, 0, screen.X / sf, screen.Y / sf), Offset = Vector2.Zero, Scale = Vector2.One, ScaleFactor = sf, ScreenHeight = screen.Y };
    }

    /// <summary>Lays out <paramref name="node"/> inside its parent's frame.</summary>
    public static UiFrame Child(in UiFrame parent, Transform node)
    {
        var p = parent.Local;
        var ui = node.GameObject.GetComponent<UiRect>();
        Rect r; Vector2 pivot;
        if (ui != null)
        {
            var aMin = new Vector2(p.X + ui.AnchorMin.X * p.Width, p.Y + ui.AnchorMin.Y * p.Height);
            var aMax = new Vector2(p.X + ui.AnchorMax.X * p.Width, p.Y + ui.AnchorMax.Y * p.Height);
            var size = aMax - aMin + ui.SizeDelta;
            pivot = aMin + (aMax - aMin) * ui.Pivot + ui.AnchoredPosition;
            var min = pivot - size * ui.Pivot;
            r = new Rect(min.X, min.Y, size.X, size.Y);
        }
        else
        {
            var lp = node.LocalPosition;
            r = new Rect(p.X + lp.X, p.Y + lp.Y, p.Width, p.Height);
            pivot = r.Center;
        }
        var s = new Vector2(node.LocalScale.X, node.LocalScale.Y);
        return new UiFrame
        {
            Local = r,
            Offset = parent.Offset + parent.Scale * pivot * (Vector2.One - s),
            Scale = parent.Scale * s,
            ScaleFactor = parent.ScaleFactor,
            ScreenHeight = parent.ScreenHeight,
        };
    }

    /// <summary>Lays out one node by walking up to its canvas (the node's canvas is returned; null when it has none).</summary>
    public static UiFrame Resolve(Transform node, Vector2 screen, out Canvas? canvas)
    {
        // Find the outermost canvas above (or at) the node.
        canvas = null; Transform? canvasNode = null;
        for (var t = node; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) { canvas = c; canvasNode = t; }
        if (canvas == null || canvasNode == null)
            return new UiFrame { Local = new Rect(0, 0, screen.X, screen.Y), Scale = Vector2.One, ScaleFactor = 1, ScreenHeight = screen.Y };
        var frame = Root(canvas, screen);
        if (node == canvasNode) return frame;
        return Down(frame, canvasNode, node);
    }

    private static UiFrame Down(in UiFrame rootFrame, Transform root, Transform node)
    {
        if (node == root || node.Parent == null) return rootFrame;
        var parentFrame = node.Parent == root ? rootFrame : Down(rootFrame, root, node.Parent);
        return Child(parentFrame, node);
    }
}

/// <summary>Per-runtime lists of interface roots and joysticks, and the screen size the interface lays out for.</summary>
internal sealed class UiRegistry
{
    private static readonly ConditionalWeakTable<Runtime, UiRegistry> All = new();
    private int _next;

    public static UiRegistry For(Runtime rt) => All.GetValue(rt, static _ => new UiRegistry());

    public readonly List<Canvas> Canvases = new();
    public readonly List<Joystick> Joysticks = new();

    public void AddCanvas(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.Registration = _next++;
        Canvases.Add(c);
    }

    /// <summary>The runtime's screen size in pixels (the window's, or the headless size of <see cref="Engine.Screen"/>).</summary>
    public static Vector2 ScreenSize(Runtime? rt)
    {
        var w = RenderWorld.For(rt);
        return new Vector2(w.ScreenWidth, w.ScreenHeight);
    }
}
