using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// The props of the build phase: the placement brush, the highlight under it (green where a soldier
/// may stand, red where not), the footprint box of a placed soldier and its idle holder.
/// </summary>
public static class BuildProps
{
    public static readonly Material Allowed = new() { Name = "placing allowed", Color = new Color(0.25f, 0.95f, 0.35f, 0.35f), Transparent = true, Lit = false };
    public static readonly Material Refused = new() { Name = "placing refused", Color = new Color(1f, 0.22f, 0.18f, 0.4f), Transparent = true, Lit = false };
    private static readonly Material AllowedEdge = new() { Name = "allowed edge", Color = new Color(0.55f, 1f, 0.6f, 0.9f), Transparent = true, Lit = false };
    private static readonly Material RefusedMark = new() { Name = "refused mark", Color = new Color(1f, 0.3f, 0.25f, 0.9f), Transparent = true, Lit = false };

    /// <summary>The brush: an invisible unit box (its bounds give the brush's height), a trigger volume and the overlap reporter.</summary>
    public static GameObject Brush(Scene scene)
    {
        var brush = scene.CreateObject("Brush");
        brush.Layer = Builder.BRUSH_LAYER;
        var r = brush.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(Vector3.One);
        r.Material = Allowed;
        r.Visible = false;
        r.CastShadows = false;
        var trigger = brush.AddComponent<BoxCollider>();
        trigger.Size = Vector3.One;
        trigger.IsTrigger = true;
        brush.AddComponent<SendTriggerState>();
        return brush;
    }

    /// <summary>The brush's highlight: a footprint (recoloured), child 0 an outline shown when placing is allowed, child 1 a cross shown when not.</summary>
    public static GameObject Highlight()
    {
        var go = GameObject.CreateDetached("UnitHighlight");
        go.AddComponent<UnitHighlightTag>();
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(1f, 0.004f, 1f));
        r.Material = Allowed;
        r.CastShadows = false;
        var ok = new GameObject("Allowed", go.Transform);
        Bar(ok, new Vector3(1f, 0.01f, 0.04f), new Vector3(0, 0.004f, 0.48f), 0, AllowedEdge);
        Bar(ok, new Vector3(1f, 0.01f, 0.04f), new Vector3(0, 0.004f, -0.48f), 0, AllowedEdge);
        Bar(ok, new Vector3(0.04f, 0.01f, 1f), new Vector3(0.48f, 0.004f, 0), 0, AllowedEdge);
        Bar(ok, new Vector3(0.04f, 0.01f, 1f), new Vector3(-0.48f, 0.004f, 0), 0, AllowedEdge);
        var no = new GameObject("Refused", go.Transform);
        Bar(no, new Vector3(0.9f, 0.01f, 0.08f), new Vector3(0, 0.006f, 0), 45, RefusedMark);
        Bar(no, new Vector3(0.9f, 0.01f, 0.08f), new Vector3(0, 0.006f, 0), -45, RefusedMark);
        no.SetActive(false);
        return go;
    }

    private static void Bar(GameObject parent, Vector3 size, Vector3 at, float yaw, Material m)
    {
        var b = new GameObject("bar", parent.Transform);
        b.Transform.LocalPosition = at;
        b.Transform.LocalRotation = Maths.Euler(0, yaw, 0);
        var r = b.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size); r.Material = m; r.CastShadows = false;
    }

    /// <summary>A placed soldier's footprint: the collider the brush and the delete ray meet (sized to the soldier when placed).</summary>
    public static GameObject UnitBox()
    {
        var go = GameObject.CreateDetached("UnitBox");
        go.Layer = Builder.PREVIEW_LAYER;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }

    /// <summary>The idle holder every preview soldier hangs under; its animator's speed is varied per soldier.</summary>
    public static GameObject IdleHolder()
    {
        var go = GameObject.CreateDetached("Idle");
        go.AddComponent<Animator>();
        return go;
    }
}
