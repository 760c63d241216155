// Temporary compile-only stand-ins for the physics layer; removed when it is merged.
#pragma warning disable CS0436
using System.Numerics;

namespace Brawlfield.Engine;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }
/// <summary>
/// Plain state holder: properties keep what they are given, and the force and torque methods have
/// empty bodies, so Velocity and AngularVelocity change only by assignment, whatever the ForceMode.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1; public float Drag { get; set; } public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true; public bool IsKinematic { get; set; } public bool Interpolate { get; set; }
    public Vector3 Velocity { get; set; } public Vector3 AngularVelocity { get; set; }
    public void AddForce(Vector3 f, ForceMode m = ForceMode.Force) { }
    public void AddTorque(Vector3 f, ForceMode m = ForceMode.Force) { }
}
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } public Vector3 Center { get; set; } public float Friction { get; set; } public float Bounciness { get; set; }
    /// <summary>
    /// Searched anew on each read, from this object up through its parents, inactive ones included.
    /// Colliders on child objects thus share the body above them; the result is null when there is
    /// none.
    /// </summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
}
public sealed class BoxCollider : Collider { public Vector3 Size { get; set; } = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius { get; set; } = 0.5f; }
public sealed class CapsuleCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 2; public int Direction { get; set; } = 1; }
public abstract class Joint : Component
{
    public Rigidbody? ConnectedBody { get; set; } public Vector3 Anchor { get; set; } public Vector3 Axis { get; set; } = Vector3.UnitX;
    /// <summary>
    /// An infinite threshold is one no finite load can exceed, so a joint counts as unbreakable
    /// until a finite value is set.
    /// </summary>
    public float BreakForce { get; set; } = float.PositiveInfinity; public float BreakTorque { get; set; } = float.PositiveInfinity;
}
public sealed class FixedJoint : Joint;
/// <summary>
/// Limits start switched off with both angles at 0, so set MinAngle and MaxAngle along with
/// UseLimits; the flag alone describes a range of zero width.
/// </summary>
public sealed class HingeJoint : Joint { public bool UseLimits { get; set; } public float MinAngle { get; set; } public float MaxAngle { get; set; } }
public sealed class CharacterJoint : Joint { public Vector3 SwingAxis { get; set; } public float LowTwistLimit { get; set; } public float HighTwistLimit { get; set; } public float Swing1Limit { get; set; } public float Swing2Limit { get; set; } }
public struct RaycastHit { public Vector3 Point; public Vector3 Normal; public float Distance; }
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
/// <summary>
/// ContactCount is 0, so a loop bounded by it never reaches GetContact. A direct call ignores the
/// index and returns a default ContactPoint, whose two colliders are null.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; } = null!; public Vector3 RelativeVelocity { get; } public int ContactCount => 0;
    public ContactPoint GetContact(int i) => default;
}
public static class Physics
{
    /// <summary>
    /// Reports a miss for any ray and sets hit to its default, with Distance 0, so test the return
    /// value before reading hit. The default mask ~4 has all bits set except the one worth 4.
    /// </summary>
    public static bool Raycast(Vector3 o, Vector3 d, out RaycastHit hit, float max = float.PositiveInfinity, int mask = ~4) { hit = default; return false; }
    /// <summary>
    /// Returns 0 without clearing or filling results; entries from an earlier use stay in the list,
    /// so go by the returned count and not by results.Count.
    /// </summary>
    public static int SphereCastAll(Vector3 o, float r, Vector3 d, List<RaycastHit> results, float max = float.PositiveInfinity, int mask = ~4) => 0;
}
public sealed class PhysicsSettings { public bool Deterministic { get; set; } public bool Multithreaded { get; set; } }
/// <summary>
/// Settings hands back the same object the constructor received, so a later change to it is seen
/// through the world too.
/// </summary>
public sealed class PhysicsWorld(PhysicsSettings s) : IRuntimeModule { public PhysicsSettings Settings => s; public static PhysicsWorld For(Runtime rt) => null!; }
public static class PhysicsWorldShimExtensions { public static void IgnoreCollision(this PhysicsWorld w, Collider a, Collider b, bool ignore = true) { } }
