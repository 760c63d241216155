using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// A machine soldier: one rigid body driven along <see cref="forward"/> while the agent is not
/// attacking and steered toward the agent's target by a torque about world up. The attack state
/// drives the attack animation and switches <see cref="controller"/>. When destroyed (at the
/// soldier's death) it removes every joint of the machine, so it falls apart.
/// </summary>
public sealed class Vehicle : Component
{
    /// <summary>Steering gain: torque per metre of sideways offset (before the clamp), per second.</summary>
    public const float STEER_GAIN = 3000f;
    /// <summary>A machine lying on its side or roof (its up more than this many degrees from world up) ...</summary>
    public const float WRECK_TILT = 70f;
    /// <summary>... for this many seconds is wrecked: it could only slide about on its side for ever.</summary>
    public const float WRECK_SECONDS = 3f;

    public UnitHandler? handler;
    public Rigidbody? rig;
    public float speed = 100f;
    public Transform? forward;
    public Animator? anim;
    public Transform? shoot;
    public bool adjustShoot;
    /// <summary>Local axis of <see cref="rig"/> that measures the target's sideways offset: 0 = y, 1 = x, −1 = x reversed, 2 = z; others never steer.</summary>
    public int angle;
    public Component? controller;
    private float overturned;

    /// <summary>Seconds the machine has lain overturned.</summary>
    public float Overturned => overturned;

    protected override void Update()
    {
        AttackState();
        Wreck();
        var h = handler;
        if (h == null || !h.target.IsAlive()) return;
        var targetPos = h.target.Position;
        if (adjustShoot && shoot != null)
        {
            float d = Vector3.Distance(Transform.Position, targetPos);
            shoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (120f - d / 0.9f) * Maths.Deg2Rad);
        }
        var body = rig;
        if (body == null || body.IsDestroyed) return;
        if (!SteeringOf(angle, Vector3.Transform(targetPos - body.Position, Quaternion.Conjugate(body.Rotation)), out float s, out float gain)) return;
        body.AddTorque(Vector3.UnitY * (gain * Time.DeltaTime * Maths.Clamp(s * 5f, -10f, 10f)));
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
        if (h == null || h.attacking || body == null || body.IsDestroyed || forward == null) return;
        body.AddForce(forward.Forward * speed);
    }

    protected override void OnDestroy()
    {
        if (anim.IsAlive()) anim.Enabled = false;
        AttackState();
        foreach (var j in GameObject.GetComponentsInChildren<HingeJoint>(includeInactive: true)) Destroy(j);
        foreach (var j in GameObject.GetComponentsInChildren<FixedJoint>(includeInactive: true)) Destroy(j);
    }

    /// <summary>An overturned machine that stays overturned dies: it cannot right itself.</summary>
    private void Wreck()
    {
        var h = handler;
        if (h == null || h.dead || forward == null) return;
        overturned = Maths.Angle(forward.Up, Vector3.UnitY) > WRECK_TILT ? overturned + Time.DeltaTime : 0f;
        if (overturned > WRECK_SECONDS) h.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
    }

    /// <summary>On while the agent attacks and lives: the attack animation's "attacking" and the controller follow it.</summary>
    private void AttackState()
    {
        var h = handler;
        bool on = h != null && h.attacking && !h.dead;
        if (anim.IsAlive()) anim.SetBool("attacking", on);
        if (controller.IsAlive() && controller.Enabled != on) controller.Enabled = on;
    }
}
