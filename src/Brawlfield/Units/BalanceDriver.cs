using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The body of a balance driver: nothing animates the ragdoll, so the soldier stands, turns and walks
/// only through the forces this component applies to its body parts. Hard hits and falls stun it.
/// Rig conventions: the torso's upright axis is its local −x; limbs swing about their local z.
/// The battle's driver (<see cref="PhysicsAnimation"/>) and the arena's (<c>PhysicsAnimationK</c>)
/// are this body; what they do differently is answered by the members they override.
/// </summary>
public abstract class BalanceDriver<TAgent> : Component where TAgent : SoldierAgent
{
    /// <summary>Share of an upward torso speed kept per standing step (where <see cref="DampsRise"/>).</summary>
    public const float RISE_DAMPING = 0.8f;

    public float attackSpeed = 0.5f;
    public bool fallAfterAttack;
    public bool attacking;
    /// <summary>Whether the kind runs when the player commands it to (engines do not).</summary>
    public bool canRun = true;
    public float attackCounter;

    public float upForce = 150f;
    public float legSpeed = 50f;
    public float torsoToGroundLength = 1.5f;
    public float torsoToGroundCombat;
    public int state;
    public float turnSpeed = 10000f;
    public float stepSize = 2f;
    public bool armFlail = true;
    public bool punch;
    public bool grounded;
    public Rigidbody? torso, head, leftArm, rightArm, leftLeg, rightLeg;
    public Transform? forward;
    public int justGround = 1;
    public TAgent? handler;
    public float stunTime;
    public float stunMultiplier = 1f;
    public float flee;
    public bool scaredLittleShit;
    public bool walkWhileAttacking;
    public float turnSlow = 2f;

    private float _speed = 50f;
    private bool _isLeftLeg = true;
    private float _stepCounter;
    private float _turnMultiplier = 1f;
    private int _updateIndex;
    private static readonly Vector3 Down = new(0, -1, 0);
    private bool _hadTarget;

    /// <summary>The forward drive force (the catalogue's walking speed once started).</summary>
    public float Speed { get => _speed; set => _speed = value; }
    public float TurnMultiplier => _turnMultiplier;
    public bool IsLeftLeg => _isLeftLeg;
    /// <summary>The frame slot of the ground probe.</summary>
    internal int UpdateSlot => _updateIndex;

    /// <summary>The slot this driver draws at its start.</summary>
    protected abstract int DrawSlot();
    /// <summary>The catalogue record on the soldier (its walking speed), or null.</summary>
    protected abstract CatalogueRecord? FindRecord();
    /// <summary>The slot of the current physics step.</summary>
    protected abstract int FixedStepSlot { get; }
    /// <summary>A target straight behind still turns the soldier round (the sideways torque alone would be zero).</summary>
    protected virtual bool TurnsRoundFromBehind => true;
    /// <summary>A soldier that had a target and lost it stands instead of walking on.</summary>
    protected virtual bool StandsWhenTargetLost => true;
    /// <summary>The ground is probed on every physics step as well as on the steps of the driver's slot.</summary>
    protected virtual bool ProbesEveryStep => false;
    /// <summary>A rising torso is slowed by <see cref="RISE_DAMPING"/> while standing.</summary>
    protected virtual bool DampsRise => true;

    protected override void Start()
    {
        _updateIndex = DrawSlot();
        var info = FindRecord();
        if (info == null) Log.Error("Info is null on: " + GameObject.Name, GameObject);
        else _speed = info.speed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        flee -= dt;
        stunTime -= dt;
        _stepCounter += dt;
        var h = handler;
        if (h == null) return;
        if (h.attacking && scaredLittleShit)
        {
            flee = 1f;
            _speed = 15f;
        }
        var target = h.target;
        if (!grounded || !target.IsAlive() || torso == null) return;
        Turn(target!, h, dt);
    }

    /// <summary>The turning step toward <paramref name="target"/>: a torque about world up, and the turn's slow-down of the walk.</summary>
    protected void Turn(Transform target, TAgent h, float dt)
    {
        var torso = this.torso!;
        bool commanded = h.controller != null;
        // The target in the torso's frame (the body's pose is the torso node's world pose); commanded, the player's steering point.
        var torsoRot = torso.Rotation;
        var local = Vector3.Transform(h.SteerPoint - torso.Position, Quaternion.Conjugate(torsoRot));
        float z = local.Z;
        // The torque follows the target's sideways offset, which is zero for a target straight behind:
        // behind, at least a metre's worth toward the nearer side, so the soldier still turns round.
        if (TurnsRoundFromBehind && local.Y < 0f && MathF.Abs(z) < 1f) z = MathF.CopySign(1f, z);
        float sign = flee > 0f && !commanded ? z : -z;
        torso.AddTorque(Vector3.UnitY * (turnSpeed * dt * sign));

        if (forward != null)
        {
            var f = ForwardDirection(); f.Y = 0;
            var e = h.enemyDir; e.Y = 0;
            float a = Maths.Angle(f, e);
            _turnMultiplier = Maths.Clamp((360f - a * turnSlow) / 360f, 0f, 1f);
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
            if (_updateIndex == FixedStepSlot) ProbeGround(isAttacking);
            if (grounded) Stand();
            return;
        }
        bool lostTarget = false;
        if (StandsWhenTargetLost)
        {
            // A soldier that has lost its target and found no other stands: survivors of a finished battle stay on the field.
            if (h != null && h.target.IsAlive()) _hadTarget = true;
            lostTarget = _hadTarget && (h == null || !h.target.IsAlive());
        }
        if (!lostTarget && ((state == 1 && grounded && !isAttacking) || scaredLittleShit || walkWhileAttacking)) Walk();
        if (_updateIndex == FixedStepSlot) ProbeGround(isAttacking);
        if (ProbesEveryStep) ProbeGround(isAttacking);
        if (grounded) Stand();
    }

    private void Walk() => Walk(null, 1f);

    /// <summary>The walk: a push along <paramref name="way"/> (the facing when null) and the legs' swing.</summary>
    private void Walk(Vector3? way, float factor)
    {
        if (handler != null && handler.Isidling) return;
        if (torso == null || forward == null) return;
        var f = way ?? ForwardDirection();
        torso.AddForce(new Vector3(f.X, 0f, f.Z) * (_speed * _turnMultiplier * factor));
        torso.Velocity *= 0.95f;
        if (_stepCounter > stepSize)
        {
            _stepCounter = 0f;
            _isLeftLeg = !_isLeftLeg;
        }
        float s = _isLeftLeg ? legSpeed : -legSpeed;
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
        bool hit = Physics.Raycast(origin, Down, out _, length, justGround);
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
        if (DampsRise && vel.Y > 0f) vel.Y *= RISE_DAMPING;
        torso.Velocity = vel;
        torso.AngularVelocity = Vector3.Zero;
    }
}
