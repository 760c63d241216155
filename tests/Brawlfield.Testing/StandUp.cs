using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Testing;

/// <summary>
/// The upright force: lifts torso and head, calms the torso, and holds the weapon up while gripped;
/// with a <see cref="Heading"/>, it also pushes the torso along it (a walk).
/// </summary>
public sealed class StandUp : Component
{
    public Rigidbody? Torso, Head, Weapon;
    public bool On = true;
    public float TorsoLift = TestRagdoll.TORSO_LIFT, HeadLift = TestRagdoll.HEAD_LIFT;
    public Vector3 Heading;

    protected override void FixedUpdate()
    {
        if (!On || Torso == null) return;
        Torso.AddForce(new Vector3(0, TorsoLift, 0) + Heading * TestRagdoll.WALK_PUSH);
        Head?.AddForce(new Vector3(0, HeadLift, 0));
        Torso.Velocity *= 0.99f;
        Torso.AngularVelocity = Vector3.Zero;
        if (Weapon.IsAlive()) Weapon.AddForce(new Vector3(0, 9.81f, 0), ForceMode.Acceleration);
    }
}
