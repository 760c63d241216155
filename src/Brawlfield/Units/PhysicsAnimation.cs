using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The balance driver: nothing animates the ragdoll, so the soldier stands, turns and walks only
/// through the forces this component applies to its body parts. Hard hits and falls stun it.
/// Rig conventions: the torso's upright axis is its local −x; limbs swing about their local z.
/// Its steps push only its own soldier's parts and read the ground with a ray, so the drivers of a
/// whole battle step side by side on several threads.
/// </summary>
public sealed class PhysicsAnimation : Component, IParallelPhysicsStep, IParallelFrameStep
{
    // Declared beside the slot counter's names and never read.
    public const int MAX_UPDATE_INDEX = 5;
    public const int FRAME_UPDATE_INDEX = 0;
    /// <summary>Share of an upward torso speed kept per standing step.</summary>
    public const float RISE_DAMPING = 0.8f;

    public float attackSpeed = 0.5f;
    public bool fallAfterAttack;
    public bool attacking;
    public float attackCounter;

    private float speed = 50f;
    public float upForce = 150f;
    public float legSpeed = 50f;
    public float torsoToGroundLength = 1.5f;
    public float torsoToGroundCombat;
    public int state;
    private bool isLeftLeg = true;
    public float turnSpeed = 10000f;
    public float stepSize = 2f;
    public bool armFlail = true;
    public bool punch;
    private float stepCounter;
    public bool grounded;
    public Rigidbody? torso, head, leftArm, rightArm, leftLeg, rightLeg;
    public Transform? forward;
    public int justGround = 1;
    public UnitHandler? handler;
    public float stunTime;
    public float stunMultiplier = 1f;
    public float flee;
    public bool scaredLittleShit;
    public bool walkWhileAttacking;
    /// <summary>Whether the kind runs when the player commands it to (engines do not).</summary>
    public bool canRun = true;
    private float turnMultiPlier = 1f;
    public float turnSlow = 2f;
    private UnitUIInfo? info;
    private Vector3 m_down = new(0, -1, 0);
    private int m_updateIndex;
    private bool _hadTarget;

    /// <summary>The forward drive force (the catalogue's walking speed once started).</summary>
    public float Speed { get => speed; set => speed = value; }
    public float TurnMultiplier => turnMultiPlier;
    public bool IsLeftLeg => isLeftLeg;
    /// <summary>The frame slot of the ground probe: its agent's slot, so a soldier draws one slot and the soldiers alternate.</summary>
    internal int UpdateSlot => m_updateIndex;
    GameObject IParallelStep.StepGroup => GameObject;

    protected override void Start()
    {
        m_updateIndex = handler != null ? handler.UpdateSlot : UpdateIndexHandler.UPDATE_INDEX;
        info = GameObject.GetComponent<UnitUIInfo>();
        if (info == null) Log.Error("Info is null on: " + GameObject.Name, GameObject);
        else speed = info.speed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        flee -= dt;
        stunTime -= dt;
        stepCounter += dt;
        var h = handler;
        if (h == null) return;
        if (h.attacking && scaredLittleShit)
        {
            flee = 1f;
            speed = 15f;
        }
        if (!grounded || !h.target.IsAlive() || torso == null) return;

        bool commanded = h.controller != null;
        var targetPos = h.SteerPoint;
        // The target in the torso's frame (the body's pose is the torso node's world pose).
        var torsoRot = torso.Rotation;
        var local = Vector3.Transform(targetPos - torso.Position, Quaternion.Conjugate(torsoRot));
        float z = local.Z;
        // The torque follows the target's sideways offset, which is zero for a target straight behind:
        // behind, at least a metre's worth toward the nearer side, so the soldier still turns round.
        if (local.Y < 0f && MathF.Abs(z) < 1f) z = MathF.CopySign(1f, z);
        float sign = flee > 0f && !commanded ? z : -z;
        torso.AddTorque(Vector3.UnitY * (turnSpeed * dt * sign));

        if (forward != null)
        {
            var f = ForwardDirection(); f.Y = 0;
            var e = h.enemyDir; e.Y = 0;
            float a = Maths.Angle(f, e);
            turnMultiPlier = Maths.Clamp((360f - a * turnSlow) / 360f, 0f, 1f);
        }
    }

    protected override void FixedUpdate()
    {
        var h = handler;
        bool isAttacking = h != null && h.attacking;
        if (h?.controller is { } player)
        {
            // Commanded: it walks only the way the player says, with its own walk's force (more when it runs).
            var way = player.MoveDirection();
            if (way != Vector3.Zero && state == 1 && grounded && (!isAttacking || walkWhileAttacking))
                Walk(way, player.Command.Run && canRun ? Control.Possession.RUN_FACTOR : 1f);
            if (m_updateIndex == UpdateIndexHandler.FRAME_UPDATE_INDEX_FIXED) ProbeGround(isAttacking);
            if (grounded) Stand();
            return;
        }
        // A soldier that has lost its target and found no other stands: survivors of a finished battle stay on the field.
        if (h != null && h.target.IsAlive()) _hadTarget = true;
        bool lostTarget = _hadTarget && (h == null || !h.target.IsAlive());
        if (!lostTarget && ((state == 1 && grounded && !isAttacking) || scaredLittleShit || walkWhileAttacking)) Walk();
        if (m_updateIndex == UpdateIndexHandler.FRAME_UPDATE_INDEX_FIXED) ProbeGround(isAttacking);
        if (grounded) Stand();
    }

    private void Walk() => Walk(null, 1f);

    /// <summary>The walk: a push along <paramref name="way"/> (the facing when null) and the legs' swing.</summary>
    private void Walk(Vector3? way, float factor)
    {
        if (handler != null && handler.Isidling) return;
        if (torso == null || forward == null) return;
        var f = way ?? ForwardDirection();
        torso.AddForce(new Vector3(f.X, 0f, f.Z) * (speed * turnMultiPlier * factor));
        torso.Velocity *= 0.95f;
        if (stepCounter > stepSize)
        {
            stepCounter = 0f;
            isLeftLeg = !isLeftLeg;
        }
        float s = isLeftLeg ? legSpeed : -legSpeed;
        Swing(leftLeg, s);
        Swing(rightLeg, -s);
        if (armFlail)
        {
            Swing(leftArm, s);
            Swing(rightArm, -s);
        }
    }

    /// <summary>The facing: <see cref="forward"/>'s forward direction (read through the torso's body when it hangs on the torso).</summary>
    private Vector3 ForwardDirection()
    {
        var fw = forward!;
        if (torso != null && ReferenceEquals(fw.Parent, torso.Transform))
            return Vector3.Transform(Vector3.UnitZ, torso.Rotation * fw.LocalRotation);
        return fw.Forward;
    }

    private static void Swing(Rigidbody? limb, float torque)
    {
        if (limb == null || limb.IsDestroyed) return;
        limb.AddTorque(Vector3.Transform(Vector3.UnitZ, limb.Rotation) * torque);
    }

    private void ProbeGround(bool isAttacking)
    {
        if (forward == null) { grounded = false; return; }
        float length = torsoToGroundCombat > 0f && isAttacking ? torsoToGroundCombat : torsoToGroundLength;
        var origin = torso != null && ReferenceEquals(forward.Parent, torso.Transform)
            ? torso.Position + Vector3.Transform(forward.LocalPosition, torso.Rotation)
            : forward.Position;
        bool hit = Physics.Raycast(origin, m_down, out _, length, justGround);
        grounded = hit && stunTime <= 0f;
    }

    private void Stand()
    {
        if (torso == null) return;
        float v = torso.Velocity.Length();
        float health = handler?.m_health ?? 0f;
        if (v > 6f && health < 300f)
        {
            stunTime = stunMultiplier * ((v - 6f) * 0.2f + 0.3f);
            return;
        }
        var upAxis = Vector3.Transform(-Vector3.UnitX, torso.Rotation);
        if (Maths.Angle(upAxis, Vector3.UnitY) > 120f)
        {
            v = torso.Velocity.Length();
            stunTime = stunMultiplier * ((v - 6f) * 0.2f + 0.3f);
            return;
        }
        torso.AddForce(Vector3.UnitY * upForce);
        if (head != null && !head.IsDestroyed) head.AddForce(Vector3.UnitY * (upForce / 5f));
        var vel = torso.Velocity * 0.99f;
        // A rising torso is slowed hard: the walk's bobs would otherwise build into hops that lift the
        // soldier off its feet, beyond the ground probe's reach, about once a second.
        if (vel.Y > 0f) vel.Y *= RISE_DAMPING;
        torso.Velocity = vel;
        torso.AngularVelocity = Vector3.Zero;
    }
}
