using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The body of a machine soldier: one rigid body (<see cref="rig"/>) driven along <see cref="forward"/>
/// and steered toward the agent's target; the attack state drives the attack animation and switches
/// <see cref="controller"/>; a machine that stays overturned dies; when destroyed (at the soldier's
/// death) it removes every joint of the machine, so it falls apart. How it drives and steers is the
/// battle's (<see cref="Vehicle"/>) or the arena's (<c>VehicleK</c>) own.
/// </summary>
public abstract class MachineBody<TAgent> : Component where TAgent : SoldierAgent
{
    /// <summary>A machine lying on its side or roof (its up more than this many degrees from world up) ...</summary>
    public const float WRECK_TILT = 70f;
    /// <summary>... for this many seconds is wrecked: it could only slide about on its side for ever.</summary>
    public const float WRECK_SECONDS = 3f;

    public TAgent? handler;
    public Rigidbody? rig;
    public float speed = 100f;
    public Transform? forward;
    public Animator? anim;
    public Transform? shoot;
    public bool adjustShoot;
    /// <summary>Local axis of <see cref="rig"/> that measures the target's sideways offset: 0 = y, 1 = x, −1 = x reversed, 2 = z; others never steer.</summary>
    public int angle;
    public Component? controller;
    private float _overturned;

    /// <summary>Seconds the machine has lain overturned.</summary>
    public float Overturned => _overturned;

    /// <summary>The lethal hit of a machine that stays overturned.</summary>
    protected abstract void Wrecked(TAgent handler);

    protected override void OnDestroy()
    {
        if (anim.IsAlive()) anim.Enabled = false;
        AttackState();
        foreach (var j in GameObject.GetComponentsInChildren<HingeJoint>(includeInactive: true)) Destroy(j);
        foreach (var j in GameObject.GetComponentsInChildren<FixedJoint>(includeInactive: true)) Destroy(j);
    }

    /// <summary>An overturned machine that stays overturned dies: it cannot right itself.</summary>
    protected void Wreck()
    {
        var h = handler;
        if (h == null || h.dead || forward == null) return;
        _overturned = Maths.Angle(forward.Up, Vector3.UnitY) > WRECK_TILT ? _overturned + Time.DeltaTime : 0f;
        if (_overturned > WRECK_SECONDS) Wrecked(h);
    }

    /// <summary>On while the agent attacks and lives: the attack animation's "attacking" and the controller follow it.</summary>
    protected void AttackState()
    {
        var h = handler;
        bool on = h != null && h.attacking && !h.dead;
        if (anim.IsAlive()) anim.SetBool("attacking", on);
        if (controller.IsAlive() && controller.Enabled != on) controller.Enabled = on;
    }

    /// <summary>The frame's start of every machine: the attack state, the wreck watch and the launcher's aim; false (no aim) without a target.</summary>
    protected bool StartFrame(out Vector3 targetPos)
    {
        AttackState();
        Wreck();
        var h = handler;
        if (h == null || !h.target.IsAlive()) { targetPos = default; return false; }
        targetPos = h.SteerPoint;
        AimLauncher(targetPos);
        return true;
    }

    /// <summary>With <see cref="adjustShoot"/>, the launcher <see cref="shoot"/> raised for a target at <paramref name="targetPos"/> (flatter the further it is).</summary>
    protected void AimLauncher(Vector3 targetPos)
    {
        if (adjustShoot && shoot != null)
        {
            float d = Vector3.Distance(Transform.Position, targetPos);
            shoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (120f - d / 0.9f) * Maths.DEG2RAD);
        }
    }
}
