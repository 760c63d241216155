using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena machine: one rigid body driven along <see cref="forward"/> while the agent is not
/// attacking and steered toward the agent's target by a torque about world up; the attack state
/// drives the attack animation and switches <see cref="controller"/>. When destroyed it removes
/// every joint of the machine, so it falls apart. As the battle's machine.
/// </summary>
public sealed class VehicleK : Component
{
    public UnitHandlerK? handler;
    public Rigidbody? rig;
    public float speed = 100f;
    public Transform? forward;
    public Animator? anim;
    public Transform? shoot;
    public bool adjustShoot;
    /// <summary>Local axis of <see cref="rig"/> that measures the target's sideways offset (see <see cref="Vehicle.SteeringOf"/>).</summary>
    public int angle;
    public Component? controller;
    private float _overturned;

    public float Overturned => _overturned;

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
            shoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (120f - d / 0.9f) * Maths.DEG2RAD);
        }
        var body = rig;
        if (body == null || body.IsDestroyed) return;
        if (!Vehicle.SteeringOf(angle, Vector3.Transform(targetPos - body.Position, Quaternion.Conjugate(body.Rotation)), out float s, out float gain)) return;
        body.AddTorque(Vector3.UnitY * (gain * Time.DeltaTime * Maths.Clamp(s * 5f, -10f, 10f)));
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

    /// <summary>A machine that stays overturned dies: it cannot right itself.</summary>
    private void Wreck()
    {
        var h = handler;
        if (h == null || h.dead || forward == null) return;
        _overturned = Maths.Angle(forward.Up, Vector3.UnitY) > Vehicle.WRECK_TILT ? _overturned + Time.DeltaTime : 0f;
        if (_overturned > Vehicle.WRECK_SECONDS) h.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
    }

    private void AttackState()
    {
        var h = handler;
        bool on = h != null && h.attacking && !h.dead;
        if (anim.IsAlive()) anim.SetBool("attacking", on);
        if (controller.IsAlive() && controller.Enabled != on) controller.Enabled = on;
    }
}
