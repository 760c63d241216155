using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// A machine soldier (the body is <see cref="MachineBody{TAgent}"/>): one rigid body driven along <see cref="forward"/> while the agent is not
/// attacking and steered toward the agent's target by a torque about world up. The attack state
/// drives the attack animation and switches <see cref="controller"/>. When destroyed (at the
/// soldier's death) it removes every joint of the machine, so it falls apart.
/// </summary>
public sealed class Vehicle : MachineBody<UnitHandler>
{
    /// <summary>Steering gain: torque per metre of sideways offset (before the clamp), per second.</summary>
    public const float STEER_GAIN = 3000f;
    /// <summary>A steering machine drives at full force while its target is within this many degrees of its nose ...</summary>
    public const float FULL_THROTTLE_ANGLE = 20f;
    /// <summary>... and slows down to this share of it for a target abeam or behind, so it turns round close by instead of circling wide round a target inside its turn.</summary>
    public const float TURN_THROTTLE = 0.15f;
    public const float SLOWEST_ANGLE = 50f;

    /// <summary>
    /// Rams (0: never): once past a target that is now close behind it (nearer than
    /// <see cref="RUN_OUT_START"/>), the machine drives straight on at full force until it is this far
    /// away (or <see cref="RUN_OUT_SECONDS"/> have passed), then wheels round and comes again. Turning on
    /// the spot instead, a target walking after it stays inside its turn and the two circle for ever.
    /// </summary>
    public float runOut;
    public const float RUN_OUT_START = 6f;
    public const float RUN_OUT_SECONDS = 6f;
    /// <summary>
    /// A steering machine that drives but hardly moves (slower than <see cref="STALL_SPEED"/> m/s over
    /// the ground) for <see cref="STALL_SECONDS"/> is jammed: two chariots meeting head-on push horse
    /// against horse for ever, too slowly for their blows to hurt. It backs off for
    /// <see cref="BACK_OFF_SECONDS"/> at full force, then comes again with a run-up.
    /// </summary>
    public const float STALL_SPEED = 0.5f;
    public const float STALL_SECONDS = 2f;
    public const float BACK_OFF_SECONDS = 1.5f;
    private float _stalled;
    private float _backingOff = -1f;
    private float _throttle = 1f;
    private float _runningOut = -1f;

    /// <summary>Share of <see cref="speed"/> the machine drives with: less while its target is off to its side or behind it.</summary>
    public float Throttle => _throttle;
    /// <summary>Whether the machine is driving on past its target before turning round.</summary>
    public bool RunningOut => _runningOut >= 0f;
    /// <summary>Whether the machine is backing off after it stalled against something.</summary>
    public bool BackingOff => _backingOff >= 0f;

    protected override void Update()
    {
        _throttle = 1f;
        if (!StartFrame(out var targetPos)) return;
        var h = handler!;
        bool commanded = h.controller != null;
        var body = rig;
        if (body == null || body.IsDestroyed) return;
        if (forward != null && !commanded && Stalled(body, h)) return;       // backing straight off
        if (!SteeringOf(angle, Vector3.Transform(targetPos - body.Position, Quaternion.Conjugate(body.Rotation)), out float s, out float gain)) return;
        float steer = Maths.Clamp(s * 5f, -10f, 10f);
        if (forward != null)
        {
            var to = targetPos - body.Position;
            bool behind = IsBehind(forward.Forward, to);
            float distance = new Vector2(to.X, to.Z).Length();
            if (commanded) { }                                 // the player steers: no running out past a target
            else if (_runningOut >= 0f)
            {
                _runningOut += Time.DeltaTime;
                if (distance > runOut || _runningOut > RUN_OUT_SECONDS) _runningOut = -1f;
                else return;                                   // straight on at full force
            }
            else if (runOut > 0f && behind && distance < RUN_OUT_START && !h.attacking)
            {
                _runningOut = 0f;
                return;
            }
            _throttle = ThrottleFor(forward.Forward, to);
            // A target behind is hardly off to the side, yet it is the sharpest turn there is: turn
            // round as hard as the machine can, toward the side it is on.
            if (behind) steer = steer >= 0f ? 10f : -10f;
        }
        body.AddTorque(Vector3.UnitY * (gain * Time.DeltaTime * steer));
    }

    /// <summary>Keeps the stall watch; true while the machine backs off (it then does not steer).</summary>
    private bool Stalled(Rigidbody body, UnitHandler h)
    {
        float dt = Time.DeltaTime;
        if (_backingOff >= 0f)
        {
            _backingOff += dt;
            if (_backingOff <= BACK_OFF_SECONDS) return true;
            _backingOff = -1f;
        }
        var v = body.Velocity;
        bool driving = !h.attacking && _runningOut < 0f;
        _stalled = driving && v.X * v.X + v.Z * v.Z < STALL_SPEED * STALL_SPEED ? _stalled + dt : 0f;
        if (_stalled <= STALL_SECONDS) return false;
        _stalled = 0f;
        _backingOff = 0f;
        return true;
    }

    /// <summary>Whether a target lies behind the heading (both flattened onto the ground).</summary>
    public static bool IsBehind(Vector3 heading, Vector3 toTarget)
    {
        heading.Y = 0f; toTarget.Y = 0f;
        return Vector3.Dot(heading, toTarget) < 0f;
    }

    /// <summary>
    /// The share of the drive force for a heading and a direction to the target (both flattened onto
    /// the ground): full within <see cref="FULL_THROTTLE_ANGLE"/>, falling evenly to
    /// <see cref="TURN_THROTTLE"/> at <see cref="SLOWEST_ANGLE"/> and beyond.
    /// </summary>
    public static float ThrottleFor(Vector3 heading, Vector3 toTarget)
    {
        heading.Y = 0f; toTarget.Y = 0f;
        if (heading.LengthSquared() < 1e-6f || toTarget.LengthSquared() < 1e-6f) return 1f;
        float off = Maths.Angle(heading, toTarget);
        if (off <= FULL_THROTTLE_ANGLE) return 1f;
        if (off >= SLOWEST_ANGLE) return TURN_THROTTLE;
        return 1f - (1f - TURN_THROTTLE) * (off - FULL_THROTTLE_ANGLE) / (SLOWEST_ANGLE - FULL_THROTTLE_ANGLE);
    }

    /// <summary>The sideways offset and gain for an <see cref="angle"/> value; false for values that never steer.</summary>
    public static bool SteeringOf(int angle, Vector3 local, out float offset, out float gain)
    {
        switch (angle)
        {
            case 0: offset = local.Y; gain = STEER_GAIN; return true;
            case 1: offset = local.X; gain = STEER_GAIN; return true;
            case -1: offset = local.X; gain = -STEER_GAIN; return true;
            case 2: offset = local.Z; gain = STEER_GAIN; return true;
            default: offset = 0f; gain = 0f; return false;
        }
    }

    protected override void FixedUpdate()
    {
        var h = handler;
        var body = rig;
        if (h == null || body == null || body.IsDestroyed || forward == null) return;
        // Commanded, it drives only while the player holds W (a machine has no reverse of its own then).
        if (h.controller is { } player) { if (player.Command.Move.Y > 0f && !h.attacking) body.AddForce(forward.Forward * (speed * _throttle)); }
        else if (_backingOff >= 0f) body.AddForce(forward.Forward * -speed);
        else if (!h.attacking) body.AddForce(forward.Forward * (speed * _throttle));
    }

    protected override void Wrecked(UnitHandler h) => h.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
}
