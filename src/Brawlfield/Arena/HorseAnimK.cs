using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena mount: the battle's horse driver working for an arena agent. It trots and turns toward
/// the agent's target whenever it stands on the ground (a mount on its side for 3 s dies), and when
/// destroyed removes every sound source and joint of the animal.
/// </summary>
public sealed class HorseAnimK : Component
{
    public Rigidbody? head, body, tail;
    public float standForce;
    public float speed;
    public float torsoToGroundLength;
    public int justGround = 1;
    public Transform? forward;
    public bool grounded;
    public UnitHandlerK? handler;
    public Rigidbody[] legs = Array.Empty<Rigidbody>();
    private float _overturned;

    public float Overturned => _overturned;

    // After the frame steps, as the battle's: a death during the frame makes the bodies light at once,
    // and pushes given to them after it would fling the pieces across the field.
    protected override void LateUpdate()
    {
        if (handler != null && handler.dead) { grounded = false; return; }
        if (forward != null && handler != null)
        {
            _overturned = Maths.Angle(forward.Up, Vector3.UnitY) > Vehicle.WRECK_TILT ? _overturned + Time.DeltaTime : 0f;
            if (_overturned > Vehicle.WRECK_SECONDS) handler.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
        }
        grounded = forward != null && Physics.Raycast(forward.Position, -Vector3.UnitY, out _, torsoToGroundLength, justGround);
        if (!grounded) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < legs.Length; i++)
        {
            var leg = legs[i];
            if (leg == null || leg.IsDestroyed) continue;
            float r = GameRandom.Range(0.5f, 1f);
            leg.AddTorque(Vector3.Transform(Vector3.UnitX, leg.Rotation) * (HorseAnim.LEG_TORQUE * dt * r));
        }
        var b = body;
        if (b == null || b.IsDestroyed) return;
        var h = handler;
        if (h != null && h.target.IsAlive())
        {
            float z = Maths.Clamp(Vector3.Transform(h.target.Position - b.Position, Quaternion.Conjugate(b.Rotation)).Z, -100f, 100f);
            b.AddTorque(Vector3.UnitY * (HorseAnim.TURN_TORQUE * dt * z));
        }
        if (head != null && !head.IsDestroyed) head.AddForce(Vector3.UnitY * (standForce * 5f * dt));
        var f = forward!.Forward;
        b.AddForce(new Vector3(f.X, 0f, f.Z) * (speed * dt));
    }

    protected override void OnDestroy()
    {
        foreach (var a in GameObject.GetComponentsInChildren<AudioSource>(includeInactive: true)) Destroy(a);
        foreach (var j in GameObject.GetComponentsInChildren<HingeJoint>(includeInactive: true)) Destroy(j);
        foreach (var j in GameObject.GetComponentsInChildren<FixedJoint>(includeInactive: true)) Destroy(j);
    }
}
