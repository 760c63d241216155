using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Lifts an arena soldier's held weapon while it stands; stops for good once the grip is gone.</summary>
public sealed class HoldWeaponK : Component
{
    public Rigidbody? rig;
    public float force = 50f;
    private FixedJoint? joint;
    private PhysicsAnimationK? anim;
    public bool offHand;

    protected override void Start()
    {
        // Its own node first, then the nodes above it.
        anim = GetComponent<PhysicsAnimationK>() ?? GetComponentInParent<PhysicsAnimationK>();
        var arm = anim == null ? null : offHand ? anim.leftArm : anim.rightArm;
        joint = arm?.GameObject.GetComponent<FixedJoint>();
    }

    protected override void FixedUpdate()
    {
        if (!joint.IsAlive()) { Enabled = false; return; }
        if (anim != null && anim.grounded && rig.IsAlive()) rig.AddForce(Vector3.UnitY * force, ForceMode.Acceleration);
    }
}
