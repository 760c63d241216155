using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// A capsule (a segment swept by a sphere) that holds a shape, margin included: the narrow phase's
/// quick test. Two shapes whose capsules stay apart cannot touch, so the full collision test is
/// left out for them; pairs that might touch go through it as before, so contacts are the same.
/// Spheres and capsules are their own capsules; a box's runs along its longest side.
/// </summary>
internal static class ShapeCore
{
    /// <summary>How much closer than touching two capsules must be before the quick test lets the pair through (m).</summary>
    private const float SLACK = 1e-3f;

    /// <summary>Sets the shape's capsule in its body's frame, or none (radius −1) for shapes it does not know.</summary>
    public static void Compute(RigidBodyShape shape, ref FilterData f)
    {
        f.CoreRadius = -1;
        if (!Local(shape, out var c, out var h, out float r)) return;
        f.CoreCenter = c; f.CoreHalf = h; f.CoreRadius = r;
    }

    private static bool Local(RigidBodyShape shape, out JVector centre, out JVector half, out float radius)
    {
        centre = half = JVector.Zero; radius = 0;
        switch (shape)
        {
            case ColliderSphereShape s:
                radius = s.Radius + Math.Max(0, s.Margin);
                return true;
            case ColliderCapsuleShape c:
                half = new JVector(0, c.Length * 0.5f, 0);
                radius = c.Radius + Math.Max(0, c.Margin);
                return true;
            case ColliderBoxShape b:
            {
                var e = b.Size * 0.5f;
                if (e.X >= e.Y && e.X >= e.Z) { half = new JVector(e.X, 0, 0); radius = MathF.Sqrt(e.Y * e.Y + e.Z * e.Z); }
                else if (e.Y >= e.Z) { half = new JVector(0, e.Y, 0); radius = MathF.Sqrt(e.X * e.X + e.Z * e.Z); }
                else { half = new JVector(0, 0, e.Z); radius = MathF.Sqrt(e.X * e.X + e.Y * e.Y); }
                radius += Math.Max(0, b.Margin);
                return true;
            }
            case ColliderTransformedShape t when t.OriginalShape is not ColliderTransformedShape:
            {
                if (!Local(t.OriginalShape, out var c, out var h, out radius)) return false;
                var m = t.Transformation;
                centre = t.Translation + JVector.Transform(c, m);
                half = JVector.Transform(h, m);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>True when the two shapes' capsules are clearly apart (so the shapes cannot touch).</summary>
    public static bool Apart(in FilterData fa, RigidBody ba, in FilterData fb, RigidBody bb)
    {
        if (fa.CoreRadius < 0 || fb.CoreRadius < 0) return false;
        ref var da = ref ba.Data; ref var db = ref bb.Data;
        return Apart(fa, da.Position, da.Orientation, fb, db.Position, db.Orientation);
    }

    /// <summary>True when the capsules of two shapes with their bodies at these poses are clearly apart.</summary>
    public static bool Apart(in FilterData fa, in JVector pa, in JQuaternion qa, in FilterData fb, in JVector pb, in JQuaternion qb)
    {
        if (fa.CoreRadius < 0 || fb.CoreRadius < 0) return false;
        var ca = pa + JVector.Transform(fa.CoreCenter, qa);
        var ha = JVector.Transform(fa.CoreHalf, qa);
        var cb = pb + JVector.Transform(fb.CoreCenter, qb);
        var hb = JVector.Transform(fb.CoreHalf, qb);
        float reach = fa.CoreRadius + fb.CoreRadius + SLACK;
        return SegmentDistanceSquared(ca - ha, ha * 2, cb - hb, hb * 2) > reach * reach;
    }

    /// <summary>Squared distance between segments p + s·d1 and q + t·d2 (s, t in [0, 1]).</summary>
    internal static float SegmentDistanceSquared(in JVector p, in JVector d1, in JVector q, in JVector d2)
    {
        var r = p - q;
        float a = JVector.Dot(d1, d1), e = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return r.LengthSquared();
        if (a <= tiny) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= tiny) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        var diff = p + d1 * s - (q + d2 * t);
        return diff.LengthSquared();
    }
}
