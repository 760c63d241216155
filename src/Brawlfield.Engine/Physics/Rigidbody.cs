using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>How a push is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, gathered until the next physics step: Δv = F·dt/m.</summary>
    Force,
    /// <summary>An impulse in N·s, applied at once: Δv = J/m.</summary>
    Impulse,
    /// <summary>An acceleration, gathered until the next step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>A change of velocity applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A dynamic or kinematic body moved by the physics world. Its node follows the body after each
/// physics step; a kinematic body follows its node instead (and pushes others without being pushed).
/// Colliders at or below its node, up to the next body, make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _interpolate;
    private bool _detectCollisions = true;
    private bool _continuous;
    private float _maxAngularVelocity = 7f;

    // ---- world state (engine handles; copies start without them) -----------------------------
    [NonCopied] internal PhysicsWorld? World;
    /// <summary>A key unique among bodies and colliders (collision filters compare these).</summary>
    [NonCopied] internal readonly int Key = PhysicsWorld.NextKey();
    [NonCopied] internal RigidBody? Body;
    [NonCopied] internal int Index = -1;
    [NonCopied] internal int Depth;
    [NonCopied] internal readonly List<Collider> Colliders = new(2);
    [NonCopied] internal readonly List<Joint> Joints = new(2);
    /// <summary>Bodies this one never collides with (joined by a joint without collision).</summary>
    [NonCopied] internal readonly List<Rigidbody> Ignored = new(2);
    /// <summary>Centre of mass in the node's frame (rotation and position, no scale).</summary>
    [NonCopied] internal Vector3 ComLocal;
    [NonCopied] internal int Chain;
    [NonCopied] internal bool Dirty;
    [NonCopied] internal Vector3 Force, Torque, Accel, AngularAccel;
    [NonCopied] internal bool HasPush;
    [NonCopied] internal Vector3 PendingVelocity, PendingAngularVelocity;
    /// <summary>
    /// Pushes given before the body is built, kept in physical terms until its mass, inertia and
    /// centre of mass are known: an angular impulse, and pushes at points per kind.
    /// </summary>
    [NonCopied] internal Vector3 PendingAngularImpulse;
    [NonCopied] internal PointPushes PendingAt;
    [NonCopied] internal bool HasMoveTarget, HasRotateTarget;
    [NonCopied] internal Vector3 MoveTarget;
    [NonCopied] internal Quaternion RotateTarget = Quaternion.Identity;
    [NonCopied] internal bool KinematicMoving, KinematicTargeted;
    [NonCopied] internal JVector PrevPosition;
    [NonCopied] internal JQuaternion PrevOrientation = JQuaternion.Identity;
    [NonCopied] internal float DampingDt;
    [NonCopied] internal bool FaultReported;
    [NonCopied] internal int FaultCount;
    /// <summary>Work left for the stepping thread (set on worker threads); whether a body sits above this one.</summary>
    [NonCopied] internal int Deferred;
    [NonCopied] internal bool UnderBody;
    /// <summary>Whether the body has a place in the world's node-writing order.</summary>
    [NonCopied] internal bool InOrder;
    [NonCopied] internal bool Listening;

    /// <summary>Mass in kg, default 1. Zero, negative or non-finite values are refused.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, $"The mass of '{Name}' must be a positive finite number of kilograms, not {value}.");
            _mass = value;
            if (Body != null) World!.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each step v ← v / (1 + drag·dt).</summary>
    public float Drag { get => _drag; set { _drag = NonNegative(value, nameof(Drag)); DampingDt = 0; } }
    /// <summary>Angular drag, default 0.05: each step ω ← ω / (1 + drag·dt).</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = NonNegative(value, nameof(AngularDrag)); DampingDt = 0; } }

    public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body follows its node (or <see cref="MovePosition"/>) and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                var v = Body.Velocity; var w = Body.AngularVelocity;
                lock (PhysicsWorld.LibraryGate) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                else { Body.Velocity = v; Body.AngularVelocity = w; World!.ApplyMass(this); }
                Chain = PhysicsWorld.ChainOf(Transform);
            }
        }
    }

    /// <summary>Draw the node between physics steps at a pose blended from the last two steps.</summary>
    public bool Interpolate { get => _interpolate; set => _interpolate = value; }

    /// <summary>Off: the body's colliders meet nothing.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { if (_detectCollisions == value) return; _detectCollisions = value; World?.OnBodyFilterChanged(this); }
    }

    /// <summary>
    /// Continuous collision detection, for fast small bodies such as projectiles. The world sweeps
    /// such a body only while it moves far enough in a step to pass through something (half its
    /// smallest size); slower, it collides like any other body.
    /// </summary>
    public bool Continuous
    {
        get => _continuous;
        set { if (_continuous == value) return; _continuous = value; World?.ContinuousChanged(this); }
    }

    /// <summary>The body's smallest size across its shapes (m), measured when it is built: how far it may move in a step unswept.</summary>
    [NonCopied] internal float SweepSize;
    [NonCopied] internal int SweptIndex = -1;

    /// <summary>Largest angular speed in rad/s, default 7.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity)); }

    /// <summary>World velocity in m/s; setting it takes effect at once.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.V() : PendingVelocity;
        set
        {
            if (Body != null)
            {
                if (_isKinematic) return;
                if (LeftForStepThread) { World!.DeferVelocity(this, PhysicsWorld.VelocityChange.Set, value); return; }
                Body.Velocity = value.J();
                if (!Body.IsActive) Body.SetActivationState(true);
            }
            else PendingVelocity = value;
        }
    }

    /// <summary>World angular velocity in rad/s; setting it takes effect at once.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.V() : PendingAngularVelocity;
        set
        {
            if (Body != null)
            {
                if (_isKinematic) return;
                if (LeftForStepThread) { World!.DeferVelocity(this, PhysicsWorld.VelocityChange.SetAngular, value); return; }
                Body.AngularVelocity = value.J();
                if (!Body.IsActive) Body.SetActivationState(true);
            }
            else PendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the node as the body has it.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            var q = Body.Orientation.Q();
            return Body.Position.V() - Vector3.Transform(ComLocal, q);
        }
    }

    public Quaternion Rotation => Body != null ? Body.Orientation.Q() : Transform.Rotation;

    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.V() : Transform.TransformPoint(ComLocal);

    /// <summary>Centre of mass in the node's frame (computed from the colliders).</summary>
    public Vector3 CenterOfMass => ComLocal;

    public bool IsSleeping => Body != null && !Body.IsActive;

    // ---- pushes -------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: Force += force; HasPush = true; break;
            case ForceMode.Acceleration: Accel += force; HasPush = true; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; HasPush = true; break;
            case ForceMode.Acceleration: AngularAccel += torque; HasPush = true; break;
            case ForceMode.Impulse:
                if (Body != null) ChangeAngularVelocity(InverseInertiaTimes(torque));
                else if (!_isKinematic) PendingAngularImpulse += torque;   // the inertia is known once the body is built
                break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>A push at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        if (Body != null) AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
        else if (!_isKinematic) PendingAt.Add(mode, force, worldPoint);   // the centre of mass is known once the body is built
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: pushes away from the centre lowered by
    /// <paramref name="upwardsModifier"/>, with a strength falling linearly from full at the centre to
    /// nothing at <paramref name="radius"/> (a radius of 0 means no fall-off).
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float dist = Vector3.Distance(com, center);
        float scale = 1f;
        if (radius > 0)
        {
            if (dist >= radius) return;
            scale = 1f - dist / radius;
        }
        var origin = center - Vector3.UnitY * upwardsModifier;
        var dir = PhysicsMath.SafeNormalize(com - origin, Vector3.UnitY);
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Inside a parallel pass, a velocity change that would touch the library's shared state (waking a sleeping body, moving a swept one in the tree) waits for the pass's end.</summary>
    private bool LeftForStepThread => World is { InParallelSteps: true } && Body is { } b && (!b.IsActive || b.EnableCcd);

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        if (Body != null)
        {
            if (LeftForStepThread) { World!.DeferVelocity(this, PhysicsWorld.VelocityChange.Add, dv); return; }
            Body.Velocity += dv.J();
            if (!Body.IsActive) Body.SetActivationState(true);
        }
        else PendingVelocity += dv;
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (_isKinematic) return;
        if (Body != null)
        {
            if (LeftForStepThread) { World!.DeferVelocity(this, PhysicsWorld.VelocityChange.AddAngular, dw); return; }
            Body.AngularVelocity += dw.J();
            if (!Body.IsActive) Body.SetActivationState(true);
        }
        else PendingAngularVelocity += dw;
    }

    /// <summary>The angular velocity a world torque impulse gives the built body (through its inertia in its current pose).</summary>
    internal Vector3 InverseInertiaTimes(Vector3 torque)
    {
        var jb = Body!;
        var q = jb.Orientation;
        var local = JVector.ConjugatedTransform(torque.J(), q);
        var inv = jb.InverseInertia;
        return JVector.Transform(JVector.Transform(local, inv), q).V();
    }

    /// <summary>Hands the pushes given before the body was built to the new body (called once it has its mass and pose).</summary>
    internal void ApplyPendingPushes()
    {
        var jb = Body!;
        var com = jb.Position.V();
        jb.Velocity = PendingVelocity.J();
        var spin = PendingAngularVelocity + PendingAt.VelocityChange.TorqueAbout(com)
                   + InverseInertiaTimes(PendingAngularImpulse + PendingAt.Impulse.TorqueAbout(com));
        jb.AngularVelocity = spin.J();
        var torque = PendingAt.Force.TorqueAbout(com);
        var alpha = PendingAt.Acceleration.TorqueAbout(com);
        if (torque != Vector3.Zero || alpha != Vector3.Zero) { Torque += torque; AngularAccel += alpha; HasPush = true; }
        ClearPendingPushes();
    }

    internal void ClearPendingPushes()
    {
        PendingVelocity = PendingAngularVelocity = PendingAngularImpulse = Vector3.Zero;
        PendingAt = default;
    }

    // ---- kinematic moves ----------------------------------------------------------------------

    /// <summary>Moves the body to a world position during the next step (a kinematic body pushes on the way).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A move target must be finite.");
        HasMoveTarget = true; MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        HasRotateTarget = true; RotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        var rt = Runtime;
        if (rt == null) return;
        PhysicsWorld.For(rt).AddBody(this);
    }

    protected internal override void OnDisable() => World?.RemoveBody(this);
    protected internal override void OnDestroy() => World?.RemoveBody(this);

    private float NonNegative(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, $"{what} of '{Name}' must be a finite number not below zero, not {v}.");
        return v;
    }
}

/// <summary>Pushes at world points, summed per kind: the sum and the moment about the origin give the torque about any centre.</summary>
internal struct PointPushes
{
    public PointPush Force, Impulse, Acceleration, VelocityChange;

    public void Add(ForceMode mode, Vector3 push, Vector3 point)
    {
        switch (mode)
        {
            case ForceMode.Force: Force.Add(push, point); break;
            case ForceMode.Impulse: Impulse.Add(push, point); break;
            case ForceMode.Acceleration: Acceleration.Add(push, point); break;
            default: VelocityChange.Add(push, point); break;
        }
    }
}

internal struct PointPush
{
    public Vector3 Sum, Moment;

    public void Add(Vector3 push, Vector3 point) { Sum += push; Moment += Vector3.Cross(point, push); }

    /// <summary>Σ (p − c) × F = Σ p × F − c × Σ F.</summary>
    public readonly Vector3 TorqueAbout(Vector3 center) => Moment - Vector3.Cross(center, Sum);
}
