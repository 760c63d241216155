using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Lifts a held weapon body while its soldier stands; stops for good once the grip is gone.
/// Its physics step runs beside the other soldiers' (it pushes only its own weapon).</summary>
public sealed class HoldWeapon : Component, IParallelPhysicsStep
{
    public Rigidbody? rig;
    public float force = 50f;
    private FixedJoint? joint;
    private PhysicsAnimation? anim;
    public bool offHand;
    /// <summary>True once the grip is gone: the lift has stopped for good.</summary>
    public bool Released { get; private set; }

    GameObject IParallelStep.StepGroup => anim?.GameObject ?? Transform.Root.GameObject;

    protected override void Start()
    {
        anim = Transform.Root.GameObject.GetComponent<PhysicsAnimation>() ?? GetComponentInParent<PhysicsAnimation>();
        var arm = anim == null ? null : offHand ? anim.leftArm : anim.rightArm;
        joint = arm?.GameObject.GetComponent<FixedJoint>();
    }

    protected override void FixedUpdate()
    {
        // Once the grip is gone it stays gone (the step may not switch itself off beside the others).
        if (Released || !joint.IsAlive()) { Released = true; return; }
        if (anim != null && anim.grounded && rig.IsAlive()) rig.AddForce(Vector3.UnitY * force, ForceMode.Acceleration);
    }
}

/// <summary>Snaps its first child to look at the agent's target when that lies within a cone ahead.</summary>
public sealed class AimFixer : Component, IParallelFrameStep
{
    private UnitHandler? handler;
    public float aimFix = 15f;

    GameObject IParallelStep.StepGroup => handler?.GameObject ?? Transform.Root.GameObject;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<UnitHandler>();

    protected override void Update()
    {
        var t = handler?.target;
        if (!t.IsAlive() || Transform.ChildCount == 0) return;
        var to = t.Position - Transform.Position;
        if (Maths.Angle(Transform.Forward, to) < aimFix) Transform.GetChild(0).LookAt(t.Position);
    }
}

/// <summary>Turns its first child smoothly toward the agent's target when that lies within a cone ahead.</summary>
public sealed class AimHelp : Component
{
    private UnitHandler? handler;
    public float aimFix = 15f;
    public float speed = 5f;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<UnitHandler>();

    protected override void Update() => TurnToward(Transform, handler?.target, aimFix, speed);

    /// <summary>The first child of <paramref name="node"/> turned smoothly toward <paramref name="target"/> when it lies within <paramref name="aimFix"/> degrees ahead (the arena's aim help too).</summary>
    internal static void TurnToward(Transform node, Transform? target, float aimFix, float speed)
    {
        if (!target.IsAlive() || node.ChildCount == 0) return;
        var to = target.Position - node.Position;
        if (Maths.Angle(node.Forward, to) >= aimFix) return;
        var child = node.GetChild(0);
        child.Rotation = Maths.Slerp(child.Rotation, Maths.LookRotation(to), speed * Time.DeltaTime);
    }
}

/// <summary>Follows another node's position and rotation smoothly.</summary>
public sealed class WeaponLerp : Component
{
    public Transform? to;
    public float speed = 10f;

    protected override void Update() => Follow(Transform, to, speed);

    /// <summary><paramref name="node"/> moved and turned smoothly toward <paramref name="to"/> (the arena's follower too).</summary>
    internal static void Follow(Transform node, Transform? to, float speed)
    {
        if (!to.IsAlive()) return;
        float k = speed * Time.DeltaTime;
        node.Position = Maths.Lerp(node.Position, to.Position, k);
        node.Rotation = Maths.Slerp(node.Rotation, to.Rotation, k);
    }
}
