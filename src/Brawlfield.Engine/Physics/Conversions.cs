/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, with
 * no change of axis, sign or scale, and adds the finiteness and direction helpers that joints use
 * to check settings and build their axes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>Any unit vector perpendicular to <paramref name="v"/>.</summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        // Crossing with a nearly parallel axis gives a vector too short to normalize well, so X
        // serves only while v leans away from it; the 0.9 test assumes a unit v. For (1, 0, 0), Y
        // is picked and the result is (0, 0, 1).
        var a = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, a));
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        // A NaN length fails the comparison and an infinite one fails IsFinite, so both give the
        // fallback, as a zero vector does; the fallback is returned as passed, not normalized.
        float l = v.Length();
        return l > 1e-9f && float.IsFinite(l) ? v / l : fallback;
    }
}
