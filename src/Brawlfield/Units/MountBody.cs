using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The body of a mount: an animal ragdoll (head, body, tail, legs) that trots and turns toward the
/// agent's target whenever it stands on the ground, whatever the attack state (a mount that lies on
/// its side for 3 s does not get up again: it dies). The legs are kicked about their own right axis,
/// the body pushed along the facing and turned by a torque about world up (the target's offset along
/// the body's local z), the head held up. When destroyed (at the soldier's death) it removes every
/// sound source and joint of the animal, so it falls apart. The battle's (<see cref="HorseAnim"/>) and
/// the arena's (<c>HorseAnimK</c>) differ only in their agent.
/// </summary>
public abstract class MountBody<TAgent> : Component where TAgent : SoldierAgent
{
    public const float LEG_TORQUE = 200000f;
    public const float TURN_TORQUE = 30000f;

    public Rigidbody? head, body, tail;
    public float standForce;
    public float speed;
    public float torsoToGroundLength;
    public int justGround = 1;
    public Transform? forward;
    public bool grounded;
    public TAgent? handler;
    public Rigidbody[] legs = Array.Empty<Rigidbody>();
    private float _overturned;

    /// <summary>Seconds the mount has lain on its side or back (past <see cref="Vehicle.WRECK_SECONDS"/> it dies: it cannot get up).</summary>
    public float Overturned => _overturned;

    /// <summary>The death of a mount that cannot get up: the hit that kills its soldier.</summary>
    protected abstract void Wreck(TAgent handler);

    // Driven after every frame step: a soldier dies during the frame steps (or the physics steps before
    // them) and its bodies become light at once, while this component goes only at the frame's end.
    // Pushes given before the death in the same frame would land on the light pieces and fling them
    // across the field; after the frame steps the death is known and nothing is pushed.
    protected override void LateUpdate()
    {
        if (handler != null && handler.dead) { grounded = false; return; }
        if (forward != null && handler != null)
        {
            _overturned = Maths.Angle(forward.Up, Vector3.UnitY) > Vehicle.WRECK_TILT ? _overturned + Time.DeltaTime : 0f;
            if (_overturned > Vehicle.WRECK_SECONDS) Wreck(handler);
        }
        grounded = forward != null && Physics.Raycast(forward.Position, -Vector3.UnitY, out _, torsoToGroundLength, justGround);
        if (!grounded) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < legs.Length; i++)
        {
            var leg = legs[i];
            if (leg == null || leg.IsDestroyed) continue;
            float r = GameRandom.Range(0.5f, 1f);
            leg.AddTorque(Vector3.Transform(Vector3.UnitX, leg.Rotation) * (LEG_TORQUE * dt * r));
        }
        var b = body;
        if (b == null || b.IsDestroyed) return;
        var h = handler;
        if (h != null && h.target.IsAlive())
        {
            float z = Maths.Clamp(Vector3.Transform(h.SteerPoint - b.Position, Quaternion.Conjugate(b.Rotation)).Z, -100f, 100f);
            b.AddTorque(Vector3.UnitY * (TURN_TORQUE * dt * z));
        }
        if (head != null && !head.IsDestroyed) head.AddForce(Vector3.UnitY * (standForce * 5f * dt));
        var f = forward!.Forward;
        // Commanded, the mount trots only while the player holds W, and gallops with Shift.
        float drive = h?.controller is { } player ? (player.Command.Move.Y > 0f ? (player.Command.Run ? Control.Possession.RUN_FACTOR : 1f) : 0f) : 1f;
        if (drive > 0f) b.AddForce(new Vector3(f.X, 0f, f.Z) * (speed * dt * drive));
    }

    protected override void OnDestroy()
    {
        foreach (var a in GameObject.GetComponentsInChildren<AudioSource>(includeInactive: true)) Destroy(a);
        foreach (var j in GameObject.GetComponentsInChildren<HingeJoint>(includeInactive: true)) Destroy(j);
        foreach (var j in GameObject.GetComponentsInChildren<FixedJoint>(includeInactive: true)) Destroy(j);
    }
}
