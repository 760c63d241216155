using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// What the collision filters need to know about a shape, kept on the shape itself so that the
/// filters (run on worker threads for every candidate pair) read memory that is already at hand.
/// </summary>
internal struct FilterData
{
    /// <summary>Two shapes of one crowd that both pass through it never meet.</summary>
    public static bool CrowdApart(in FilterData a, in FilterData b) => a.Crowd != 0 && a.Crowd == b.Crowd && a.CrowdPass && b.CrowdPass;

    public int Layer;
    public int ColliderKey;
    /// <summary>The body's key, 0 for a static collider.</summary>
    public int BodyKey;
    /// <summary>The key of the collider's ignore group, 0 when it has none.</summary>
    public int GroupKey;
    public bool Trigger;
    public bool Detect;
    /// <summary>The collider's crowd (0: none) and whether it passes through the rest of its crowd (<see cref="Collider.SetCrowd"/>).</summary>
    public int Crowd;
    public bool CrowdPass;
    /// <summary>Keys of colliders and bodies this shape never meets (sorted), or null.</summary>
    public int[]? Ignore;
    /// <summary>The capsule that holds the shape, in its body's frame (<see cref="ShapeCore"/>); no capsule when the radius is negative.</summary>
    public JVector CoreCenter, CoreHalf;
    public float CoreRadius;
}

/// <summary>A physics-library shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    ref FilterData Filter { get; }
    /// <summary>
    /// How far the contact surface lies outside the shape (m). Contacts see the shape grown by this
    /// much, ray casts see the shape itself. Set before the shape joins a body.
    /// </summary>
    float Margin { get; set; }
}

/// <summary>Grows a shape's support map and bounds by a margin (a sphere swept over the shape).</summary>
internal static class ContactMargin
{
    public static void Grow(float margin, in JVector direction, ref JVector support)
    {
        if (margin <= 0) return;
        float l2 = direction.LengthSquared();
        if (l2 > 1e-24f) support += direction * (margin / MathF.Sqrt(l2));
    }

    public static void Grow(float margin, ref JBoundingBox box)
    {
        if (margin <= 0) return;
        var e = new JVector(margin, margin, margin);
        box = new JBoundingBox(box.Min - e, box.Max + e);
    }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;
    public float Margin { get; set; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        ContactMargin.Grow(Margin, direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ContactMargin.Grow(Margin, ref box);
    }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;
    public float Margin { get; set; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        ContactMargin.Grow(Margin, direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ContactMargin.Grow(Margin, ref box);
    }
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;
    public float Margin { get; set; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        ContactMargin.Grow(Margin, direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ContactMargin.Grow(Margin, ref box);
    }

    /// <summary>The library's ray test walks the support map: rays test the shape without its margin.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        float m = Margin;
        Margin = 0;
        try { return base.LocalRayCast(origin, direction, out normal, out lambda); }
        finally { Margin = m; }
    }
}

internal sealed class ColliderPointCloudShape(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;
    public float Margin { get; set; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        ContactMargin.Grow(Margin, direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ContactMargin.Grow(Margin, ref box);
    }

    /// <summary>The library's ray test walks the support map: rays test the shape without its margin.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        float m = Margin;
        Margin = 0;
        try { return base.LocalRayCast(origin, direction, out normal, out lambda); }
        finally { Margin = m; }
    }
}

/// <summary>A shape placed off its body's centre (compound bodies, collider centres, tilted capsules).</summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;

    /// <summary>The placed shape's own margin (its contacts and bounds come from it).</summary>
    public float Margin
    {
        get => OriginalShape is IColliderShape s ? s.Margin : 0;
        set { if (OriginalShape is IColliderShape s) s.Margin = value; }
    }
}

/// <summary>
/// One triangle of a static mesh. Ray casts count hits on the triangle's edges (the library's own
/// test leaves them out, so a ray exactly through an edge shared by two triangles would miss both).
/// Back faces are not hit.
/// </summary>
internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    private FilterData _filter;
    public ref FilterData Filter => ref _filter;

    public float Margin { get; set; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        ContactMargin.Grow(Margin, direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ContactMargin.Grow(Margin, ref box);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var tri = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        normal = JVector.Zero; lambda = 0;
        float denom = JVector.Dot(direction, n);
        if (denom >= 0) return false;            // parallel or from behind
        float t = JVector.Dot(a - origin, n) / denom;
        if (t < 0) return false;
        var p = origin + direction * t;
        // Barycentric test with a small tolerance so that shared edges and corners count.
        const float eps = -1e-6f;
        var n2 = n.LengthSquared();
        float u = JVector.Dot(JVector.Cross(c - b, p - b), n) / n2;
        float v = JVector.Dot(JVector.Cross(a - c, p - c), n) / n2;
        float w = 1f - u - v;
        if (u < eps || v < eps || w < eps) return false;
        normal = JVector.Normalize(n);
        lambda = t;
        return true;
    }
}
