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
public sealed class VehicleK : MachineBody<UnitHandlerK>
{
    protected override void Update()
    {
        if (!StartFrame(out var targetPos)) return;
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

    protected override void Wrecked(UnitHandlerK h) => h.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
}
