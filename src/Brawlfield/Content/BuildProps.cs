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

    private static readonly Material HalfLineLook = new() { Name = "half line", Color = new Color(0.3f, 0.55f, 1f, 0.9f), Transparent = true, Lit = false };

    /// <summary>The campaign's middle line (its mesh is laid over the world's ground by the placement controller); hidden until then.</summary>
    public static GameObject HalfLine(Scene scene)
    {
        var go = scene.CreateObject("HalfLine");
        var r = go.AddComponent<MeshRenderer>();
        r.Material = HalfLineLook;
        r.CastShadows = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A strip along z at x = 0, <paramref name="width"/> wide, following the ground heights sampled every
    /// <paramref name="step"/> metres from <paramref name="startZ"/>, a little above them.
    /// </summary>
    public static Mesh HalfLineMesh(float[] heights, float startZ, float step, float width = 0.4f, float lift = 0.08f)
    {
        var v = new Vector3[heights.Length * 2];
        for (int i = 0; i < heights.Length; i++)
        {
            float z = startZ + i * step, y = heights[i] + lift;
            v[2 * i] = new Vector3(-width / 2, y, z);
            v[2 * i + 1] = new Vector3(width / 2, y, z);
        }
        var idx = new int[(heights.Length - 1) * 6];
        for (int i = 0, k = 0; i + 1 < heights.Length; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            idx[k++] = a; idx[k++] = c; idx[k++] = b;      // facing up
            idx[k++] = b; idx[k++] = c; idx[k++] = d;
        }
        return Mesh.FromVertices(v, idx);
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
