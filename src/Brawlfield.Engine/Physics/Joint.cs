using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// Joins this object's rigid body to <see cref="ConnectedBody"/> (or to the world when that is null).
/// A joint whose force or torque in a step exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/>
/// breaks: its object's components are told through <c>OnJointBreak(breakForce)</c> and the joint
/// component is destroyed. Anchor and axis are in this body's local space, taken in the pose the
/// bodies have when the joint enters the world (that pose is the joint's rest pose).
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    [NonCopied] internal PhysicsWorld? World;
    [NonCopied] internal Rigidbody? Owner;
    [NonCopied] internal Rigidbody? Other;
    [NonCopied] internal bool Built;
    [NonCopied] internal bool Dirty;
    [NonCopied] internal int MeasureIndex = -1;
    [NonCopied] internal long JoinOrder;
    [NonCopied] internal Vector3 SumLinear, SumAngular;
    [NonCopied] internal Vector3 LastForce, LastTorque;
    /// <summary>Carried more than it may at the end of the last step (set on worker threads, acted on after the step).</summary>
    [NonCopied] internal bool Overloaded;
    [NonCopied] internal bool Broken;
    [NonCopied] private protected List<Constraint>? Constraints;

    /// <summary>The body at the other end; null joins this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Rebuild(); }
    }

    /// <summary>The joint point in this body's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = Finite(value, nameof(Anchor)); Rebuild(); } }

    /// <summary>The main axis in this body's local space (the hinge axis, the twist axis).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            var v = Finite(value, nameof(Axis));
            if (v.LengthSquared() < 1e-12f) throw new ArgumentOutOfRangeException(nameof(Axis), value, "A joint axis cannot be zero.");
            _axis = v; Rebuild();
        }
    }

    /// <summary>Force in newtons above which the joint breaks; +∞ (the default) never breaks.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = BreakLimit(value, nameof(BreakForce)); }

    /// <summary>Torque in N·m above which the joint breaks; +∞ (the default) never breaks.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = BreakLimit(value, nameof(BreakTorque)); }

    /// <summary>Whether the two joined bodies collide with each other (default false).</summary>
    public bool EnableCollision { get => _enableCollision; set { if (_enableCollision == value) return; _enableCollision = value; Rebuild(); } }

    internal bool Breakable => !float.IsPositiveInfinity(_breakForce) || !float.IsPositiveInfinity(_breakTorque);

    /// <summary>The force the joint carried in the last step (its impulses over all substeps divided by the step), in newtons.</summary>
    public Vector3 CurrentForce => LastForce;

    /// <summary>
    /// The torque the joint carried in the last step, in N·m. Its length is the torque; its direction
    /// is a world direction only for fixed joints.
    /// </summary>
    public Vector3 CurrentTorque => LastTorque;

    /// <summary>The joint's constraints' impulses of the last solved substep (linear N·s, angular N·m·s).</summary>
    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);

    /// <summary>Creates the library constraints between two bodies, with world anchor and axes.</summary>
    internal abstract void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, Quaternion ownRotation);


    internal T Add<T>(World world, RigidBody b1, RigidBody b2) where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(b1, b2);
        c.Tag = this;
        if (World?.Shared is { } shared) { shared.Link(b1); shared.Link(b2); }
        (Constraints ??= new List<Constraint>(4)).Add(c);
        return c;
    }

    internal void RemoveConstraints(World world)
    {
        if (Constraints != null)
        {
            foreach (var c in Constraints) if (c.IsValid) world.Remove(c);
            Constraints.Clear();
        }
        Built = false;
        OnConstraintsRemoved();
    }

    private protected virtual void OnConstraintsRemoved() { }

    private protected void Rebuild() => World?.OnJointChanged(this);

    protected internal override void OnEnable()
    {
        var rt = Runtime;
        if (rt == null) return;
        PhysicsWorld.For(rt).AddJoint(this);
    }

    protected internal override void OnDisable() => World?.RemoveJoint(this);
    protected internal override void OnDestroy() => World?.RemoveJoint(this);

    private static Vector3 Finite(Vector3 v, string what)
    {
        if (!PhysicsMath.IsFinite(v)) throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite.");
        return v;
    }

    private static float BreakLimit(float v, string what)
    {
        if (float.IsNaN(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, $"{what} must be zero or more (+∞ for a joint that never breaks).");
        return v;
    }

    internal static JAngle Deg(float d) => JAngle.FromDegree(d);

    internal static AngularLimit Range(float minDeg, float maxDeg)
    {
        if (minDeg > maxDeg) (minDeg, maxDeg) = (maxDeg, minDeg);
        return AngularLimit.FromDegree(Math.Clamp(minDeg, -179.9f, 179.9f), Math.Clamp(maxDeg, -179.9f, 179.9f));
    }

    /// <summary>A cone half-angle the library accepts: 0 ≤ angle &lt; 180°.</summary>
    internal static AngularLimit Cone(float deg) => AngularLimit.FromDegree(0, Math.Clamp(MathF.Abs(deg), 0f, 179f));
}

/// <summary>Welds two bodies together.</summary>
public sealed class FixedJoint : Joint
{
    [NonCopied] private BallSocket? _socket;
    [NonCopied] private FixedAngle? _angle;

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, Quaternion ownRotation)
    {
        _socket = Add<BallSocket>(world, b1, b2); _socket.Initialize(anchor.J());
        _angle = Add<FixedAngle>(world, b1, b2); _angle.Initialize();
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket is { IsValid: true } ? _socket.Impulse.V() : Vector3.Zero;
        angular = _angle is { IsValid: true } ? _angle.Impulse.V() : Vector3.Zero;
    }

    private protected override void OnConstraintsRemoved() { _socket = null; _angle = null; }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with optional limits, spring and motor (angles in degrees).</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _minAngle, _maxAngle;
    private bool _useSpring;
    private float _spring, _damper, _targetAngle;
    private bool _useMotor;
    private float _motorTargetVelocity, _motorForce;

    [NonCopied] private BallSocket? _socket;
    [NonCopied] private HingeAngle? _hinge;
    [NonCopied] private AngularMotor? _motor;
    [NonCopied] private TwistServo? _servo;
    [NonCopied] private float _servoZero;
    [NonCopied] private Vector3 _axisLocal;

    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    public float MinAngle { get => _minAngle; set { _minAngle = value; ApplyLimits(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; ApplyLimits(); } }

    /// <summary>
    /// A spring pulling toward <see cref="TargetAngle"/>: torque = Spring·(target − angle) − Damper·(angular speed),
    /// Spring in N·m per radian, Damper in N·m·s per radian. It is solved with the joint, so stiff springs stay stable.
    /// </summary>
    public bool UseSpring { get => _useSpring; set { _useSpring = value; ApplyDrives(); } }
    public float Spring { get => _spring; set { _spring = MathF.Max(0, float.IsFinite(value) ? value : 0); ApplyDrives(); } }
    public float Damper { get => _damper; set { _damper = MathF.Max(0, float.IsFinite(value) ? value : 0); ApplyDrives(); } }
    public float TargetAngle { get => _targetAngle; set { _targetAngle = float.IsFinite(value) ? value : 0; ApplyDrives(); } }

    /// <summary>A motor driving the hinge at <see cref="MotorTargetVelocity"/> (deg/s) with at most <see cref="MotorForce"/> N·m.</summary>
    public bool UseMotor { get => _useMotor; set { _useMotor = value; ApplyDrives(); } }
    public float MotorTargetVelocity { get => _motorTargetVelocity; set { _motorTargetVelocity = float.IsFinite(value) ? value : 0; ApplyDrives(); } }
    public float MotorForce { get => _motorForce; set { _motorForce = MathF.Max(0, float.IsFinite(value) ? value : 0); ApplyDrives(); } }

    /// <summary>The hinge's angle from its rest pose, in degrees.</summary>
    public float Angle => _hinge is { IsValid: true } ? _hinge.Angle.Degree : 0f;

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, Quaternion ownRotation)
    {
        _socket = Add<BallSocket>(world, b1, b2); _socket.Initialize(anchor.J());
        _hinge = Add<HingeAngle>(world, b1, b2);
        _hinge.Initialize(axis.J(), _useLimits ? Range(_minAngle, _maxAngle) : AngularLimit.Full);
        _axisLocal = Vector3.Normalize(Axis);
        _motor = null; _servo = null;
        ApplyDrives(world, axis);
    }

    private void ApplyLimits()
    {
        if (_hinge is { IsValid: true }) _hinge.Limit = _useLimits ? Range(_minAngle, _maxAngle) : AngularLimit.Full;
    }

    private void ApplyDrives()
    {
        if (_hinge is not { IsValid: true } || World == null || Owner == null) return;
        ApplyDrives(World.World, Vector3.Transform(_axisLocal, Owner.Rotation));
    }

    private void ApplyDrives(World world, Vector3 axisW)
    {
        if (_hinge == null) return;
        if (_useMotor && _motor == null)
        {
            _motor = Add<AngularMotor>(world, _hinge.Body1, _hinge.Body2);
            _motor.Initialize(axisW.J());
        }
        if (_motor is { IsValid: true })
        {
            _motor.IsEnabled = _useMotor;
            _motor.TargetVelocity = _motorTargetVelocity * (MathF.PI / 180f);
            _motor.MaximumTorque = _motorForce;
        }
        if (_useSpring && _servo == null)
        {
            // The servo counts its angle from the pose it is made in.
            _servoZero = _hinge.Angle.Radian;
            _servo = Add<TwistServo>(world, _hinge.Body1, _hinge.Body2);
            _servo.Initialize(axisW.J());
            _servo.MaximumTorque = float.PositiveInfinity;
        }
        if (_servo is { IsValid: true })
        {
            // A spring-damper as a soft constraint: softness 1/(c + h·k), bias H·k/(c + h·k)
            // for substeps of h and steps of H.
            float step = World?.LastDt ?? 0.02f;
            float h = World?.SubstepDt ?? step / world.SubstepCount;
            float k = _spring, c = _damper;
            float denom = c + h * k;
            bool on = _useSpring && denom > 0;
            _servo.IsEnabled = on;
            if (on)
            {
                _servo.Softness = 1f / denom;
                _servo.Bias = step * k / denom;
                float target = _targetAngle * (MathF.PI / 180f) - _servoZero;
                _servo.TargetAngle = JAngle.FromRadian(Math.Clamp(target, -MathF.PI, MathF.PI));
            }
        }
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket is { IsValid: true } ? _socket.Impulse.V() : Vector3.Zero;
        // The hinge constraint reports twice the torque impulse (in its own coordinates).
        angular = _hinge is { IsValid: true } ? _hinge.Impulse.V() * 0.5f : Vector3.Zero;
    }

    private protected override void OnConstraintsRemoved() { _socket = null; _hinge = null; _motor = null; _servo = null; }
}

/// <summary>A ball joint with a twist range about <see cref="Joint.Axis"/> and swing limits (degrees).</summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _swingAxis = Vector3.UnitY;
    private float _lowTwist = -20f, _highTwist = 70f, _swing1 = 40f, _swing2 = 40f;

    [NonCopied] private BallSocket? _socket;
    [NonCopied] private TwistAngle? _twist;
    [NonCopied] private ConeLimit? _cone;
    [NonCopied] private EllipticalConeLimit? _ellipse;

    /// <summary>Swing 1 turns about this axis (local); swing 2 about the axis at right angles to it and the twist axis.</summary>
    public Vector3 SwingAxis { get => _swingAxis; set { if (value.LengthSquared() < 1e-12f || !PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(SwingAxis), value, "The swing axis must be finite and not zero."); _swingAxis = value; Rebuild(); } }
    public float LowTwistLimit { get => _lowTwist; set { _lowTwist = value; ApplyLimits(); } }
    public float HighTwistLimit { get => _highTwist; set { _highTwist = value; ApplyLimits(); } }
    public float Swing1Limit { get => _swing1; set { _swing1 = value; ApplyLimits(); } }
    public float Swing2Limit { get => _swing2; set { _swing2 = value; ApplyLimits(); } }

    /// <summary>The current twist about the axis, in degrees.</summary>
    public float TwistAngle => _twist is { IsValid: true } ? _twist.Angle.Degree : 0f;

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, Quaternion ownRotation)
    {
        var twistAxis = Vector3.Normalize(axis);
        var swingW = Vector3.Transform(Vector3.Normalize(_swingAxis), ownRotation);
        swingW -= twistAxis * Vector3.Dot(swingW, twistAxis);
        swingW = PhysicsMath.SafeNormalize(swingW, PhysicsMath.Perpendicular(twistAxis));
        _socket = Add<BallSocket>(world, b1, b2); _socket.Initialize(anchor.J());
        _twist = Add<TwistAngle>(world, b1, b2); _twist.Initialize(twistAxis.J(), twistAxis.J(), Range(_lowTwist, _highTwist));
        if (MathF.Abs(_swing1 - _swing2) < 1e-3f)
        {
            _cone = Add<ConeLimit>(world, b1, b2); _cone.Initialize(twistAxis.J(), Cone(_swing1));
        }
        else
        {
            // Swing 1 turns about the swing axis, so it tilts the twist axis toward swing × twist.
            var reference = Vector3.Normalize(Vector3.Cross(swingW, twistAxis));
            _ellipse = Add<EllipticalConeLimit>(world, b1, b2);
            _ellipse.Initialize(twistAxis.J(), reference.J(), Cone(_swing1), Cone(_swing2));
        }
    }

    private void ApplyLimits()
    {
        if (_twist is { IsValid: true }) _twist.Limit = Range(_lowTwist, _highTwist);
        if (_cone is { IsValid: true })
        {
            if (MathF.Abs(_swing1 - _swing2) < 1e-3f) _cone.Limit = Cone(_swing1); else Rebuild();
        }
        else if (_ellipse is { IsValid: true }) _ellipse.SetLimits(Cone(_swing1), Cone(_swing2));
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket is { IsValid: true } ? _socket.Impulse.V() : Vector3.Zero;
        float tw = _twist is { IsValid: true } ? _twist.Impulse : 0f;
        float sw = _cone is { IsValid: true } ? _cone.Impulse : _ellipse is { IsValid: true } ? _ellipse.Impulse : 0f;
        angular = new Vector3(tw, sw, 0);
    }

    private protected override void OnConstraintsRemoved() { _socket = null; _twist = null; _cone = null; _ellipse = null; }
}

/// <summary>How a configurable joint treats one axis.</summary>
public enum JointMotion { Locked, Limited, Free }

/// <summary>
/// A joint set axis by axis: x is <see cref="Joint.Axis"/>, y is <see cref="SecondaryAxis"/> and z is
/// at right angles to both. Linear limits are a distance from the anchor; angular limits are degrees.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion _x, _y, _z, _ax, _ay, _az;
    private float _linearLimit;
    private float _lowAX = -45f, _highAX = 45f, _ay_limit = 45f, _az_limit = 45f;
    private Vector3 _secondaryAxis = Vector3.UnitY;

    [NonCopied] private BallSocket? _socket;
    [NonCopied] private PointOnLine? _line;
    [NonCopied] private PointOnPlane? _plane;
    [NonCopied] private DistanceLimit? _distance;
    [NonCopied] private FixedAngle? _fixed;
    [NonCopied] private HingeAngle? _hinge;
    [NonCopied] private TwistAngle? _twist;
    [NonCopied] private EllipticalConeLimit? _swing;

    public JointMotion XMotion { get => _x; set { _x = value; Rebuild(); } }
    public JointMotion YMotion { get => _y; set { _y = value; Rebuild(); } }
    public JointMotion ZMotion { get => _z; set { _z = value; Rebuild(); } }
    public JointMotion AngularXMotion { get => _ax; set { _ax = value; Rebuild(); } }
    public JointMotion AngularYMotion { get => _ay; set { _ay = value; Rebuild(); } }
    public JointMotion AngularZMotion { get => _az; set { _az = value; Rebuild(); } }
    public float LinearLimit { get => _linearLimit; set { _linearLimit = MathF.Max(0, value); Rebuild(); } }
    public float LowAngularXLimit { get => _lowAX; set { _lowAX = value; Rebuild(); } }
    public float HighAngularXLimit { get => _highAX; set { _highAX = value; Rebuild(); } }
    public float AngularYLimit { get => _ay_limit; set { _ay_limit = value; Rebuild(); } }
    public float AngularZLimit { get => _az_limit; set { _az_limit = value; Rebuild(); } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Rebuild(); } }

    internal override void Create(World world, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 axis, Quaternion ownRotation)
    {
        var ax = Vector3.Normalize(axis);
        var ay = Vector3.Transform(PhysicsMath.SafeNormalize(_secondaryAxis, Vector3.UnitY), ownRotation);
        ay -= ax * Vector3.Dot(ay, ax);
        ay = PhysicsMath.SafeNormalize(ay, PhysicsMath.Perpendicular(ax));
        var az = Vector3.Cross(ax, ay);
        var a = anchor.J();

        // Linear part.
        int locked = 0, free = 0;
        Span<JointMotion> lin = [_x, _y, _z];
        Span<Vector3> axes = [ax, ay, az];
        foreach (var m in lin) { if (m == JointMotion.Locked) locked++; else if (m == JointMotion.Free) free++; }
        var limit = new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit);
        if (locked == 3)
        {
            _socket = Add<BallSocket>(world, b1, b2); _socket.Initialize(a);
        }
        else if (locked == 2)
        {
            int open = lin[0] != JointMotion.Locked ? 0 : lin[1] != JointMotion.Locked ? 1 : 2;
            _line = Add<PointOnLine>(world, b1, b2);
            if (lin[open] == JointMotion.Limited) _line.Initialize(axes[open].J(), a, a, limit);
            else _line.Initialize(axes[open].J(), a, a, Jitter2.Dynamics.Constraints.LinearLimit.Full);
        }
        else if (locked == 1)
        {
            int shut = lin[0] == JointMotion.Locked ? 0 : lin[1] == JointMotion.Locked ? 1 : 2;
            _plane = Add<PointOnPlane>(world, b1, b2);
            _plane.Initialize(axes[shut].J(), a, a, Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
            if (free < 2) { _distance = Add<DistanceLimit>(world, b1, b2); _distance.Initialize(a, a, new Jitter2.Dynamics.Constraints.LinearLimit(0, _linearLimit)); }
        }
        else if (free < 3)
        {
            _distance = Add<DistanceLimit>(world, b1, b2); _distance.Initialize(a, a, new Jitter2.Dynamics.Constraints.LinearLimit(0, _linearLimit));
        }

        // Angular part.
        if (_ax == JointMotion.Locked && _ay == JointMotion.Locked && _az == JointMotion.Locked)
        {
            _fixed = Add<FixedAngle>(world, b1, b2); _fixed.Initialize();
        }
        else if (_ay == JointMotion.Locked && _az == JointMotion.Locked)
        {
            _hinge = Add<HingeAngle>(world, b1, b2);
            _hinge.Initialize(ax.J(), _ax == JointMotion.Limited ? Range(_lowAX, _highAX) : AngularLimit.Full);
        }
        else
        {
            if (_ax != JointMotion.Free)
            {
                _twist = Add<TwistAngle>(world, b1, b2);
                _twist.Initialize(ax.J(), ax.J(), _ax == JointMotion.Limited ? Range(_lowAX, _highAX) : AngularLimit.Fixed);
            }
            if (_ay != JointMotion.Free || _az != JointMotion.Free)
            {
                // Turning about y tilts x toward -z; turning about z tilts x toward y.
                float ly = _ay == JointMotion.Free ? 179f : _ay == JointMotion.Locked ? 0f : _ay_limit;
                float lz = _az == JointMotion.Free ? 179f : _az == JointMotion.Locked ? 0f : _az_limit;
                _swing = Add<EllipticalConeLimit>(world, b1, b2);
                _swing.Initialize(ax.J(), ay.J(), Cone(lz), Cone(ly));
            }
        }
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket is { IsValid: true } ? _socket.Impulse.V()
            : _line is { IsValid: true } ? _line.Impulse.V()
            : Vector3.Zero;
        if (_plane is { IsValid: true }) linear += new Vector3(_plane.Impulse, 0, 0);
        if (_distance is { IsValid: true }) linear += new Vector3(0, _distance.Impulse, 0);
        angular = _fixed is { IsValid: true } ? _fixed.Impulse.V()
            : _hinge is { IsValid: true } ? _hinge.Impulse.V() * 0.5f
            : new Vector3(_twist is { IsValid: true } ? _twist.Impulse : 0, _swing is { IsValid: true } ? _swing.Impulse : 0, 0);
    }

    private protected override void OnConstraintsRemoved()
    {
        _socket = null; _line = null; _plane = null; _distance = null; _fixed = null; _hinge = null; _twist = null; _swing = null;
    }
}
