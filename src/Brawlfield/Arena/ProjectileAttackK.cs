using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena soldier's shot: the battle's projectile attack without a muzzle effect. Every projectile
/// goes under the scene's projectile collector; a bullet or musket ball shakes no camera, a musket
/// ball leaves nothing where it hits, and the copy is neither repainted nor told who launched it.
/// Target leading reads the target's agent through its own box.
/// </summary>
public sealed class ProjectileAttackK : AttackTypeBase, IGun
{
    public string projectile = "";
    public Transform? shooter;
    public Transform? shooter2;
    public float upShoot = 1f;
    public bool mixShooters;
    private bool right = true;
    private UnitHandlerK? handler;
    /// <summary>The soldier's balance driver (set in the template).</summary>
    public PhysicsAnimationK? anim;
    public bool thrown;
    public float backForce = 2200f;
    public float attackForce = 2000f;
    public bool onlySecondAttack;

    public bool Right => right;

    protected override void Start() => handler = GetComponent<UnitHandlerK>();

    public override void Attack()
    {
        if (!onlySecondAttack) DoAttack();
    }

    public override void Attack2() => DoAttack();

    public override void CloseAttack() => Log.Info("Close Projectile Attack!");

    /// <summary>One shot; returns the projectile it created (null when there was nothing to launch).</summary>
    public GameObject? DoAttack()
    {
        var from = shooter;
        if (mixShooters) right = !right;
        if (!right && shooter2 != null) from = shooter2;
        if (!from.IsAlive()) return null;
        var template = Resources.Load(projectile);
        if (template == null)
        {
            Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
            return null;
        }
        var copy = ArenaSides.Launch(template, from.Position, from.Rotation);
        string kind = template.Name;

        if (Game.sfx)
        {
            int clip = kind switch
            {
                "BessyBall" => AudioManager.CANNON_SOUND,
                "arrow" or "Ballista" or "SpearThrower" => AudioManager.ARROW_SOUND,
                "bullet" => AudioManager.BULLET_SOUND,
                _ => -1,
            };
            var clips = AudioManager.instance?.unitClip;
            var voice = handler?.charSound;
            if (clip >= 0 && clips != null && clip < clips.Length && clips[clip] != null && voice.IsAlive()) voice.PlayOneShot(clips[clip]!);
        }
        if (kind is "bullet" or "BessyBall" && copy.GetComponent<screenShake>() is { } shake) shake.Enabled = false;
        if (kind == "BessyBall" && copy.GetComponent<ProjectileK>() is { } ball) ball.spawn = "";

        var h = handler;
        if (upShoot > 0f && h != null && h.target.IsAlive())
        {
            var aim = h.target.Position;
            var torso = ArenaSides.AgentOf(h.target)?.anim?.torso;
            if (torso != null && !torso.IsDestroyed) aim += torso.Velocity;
            float d = Vector3.Distance(ShooterPosition(), aim);
            float k = Maths.Clamp(d / h.attackRange, 0.1f, 1f);
            copy.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * (upShoot * 5f * k), ForceMode.VelocityChange);
        }

        if (thrown && anim != null && h != null)
        {
            var arm = right ? anim.rightArm : anim.leftArm;
            if (arm.IsAlive()) arm.AddForce(attackForce * h.enemyDir);
            if (anim.torso.IsAlive()) anim.torso.AddForce(-backForce * h.enemyDir);
        }
        return copy;
    }

    /// <summary>Where the shooter stands: its body's main part at the height of its own node (or that node without a body).</summary>
    private Vector3 ShooterPosition()
    {
        var torso = anim?.torso;
        if (torso != null && !torso.IsDestroyed)
        {
            var p = torso.Position;
            return new Vector3(p.X, Transform.Position.Y, p.Z);
        }
        return Transform.Position;
    }
}
