using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a shooting attack kind (archers, siege engines, throwers, gunners): each attack creates
/// one projectile at a launch node held by the soldier (alternating between two with
/// <see cref="mixShooters"/>), pointed along it, voiced by the soldier, with an upward speed that grows
/// with the distance to the target (led by the target's torso velocity); throwers also jerk the
/// throwing arm and the torso. The battle's (<see cref="ProjectileAttack"/>) and the arena's
/// (<c>ProjectileAttackK</c>) differ in how a shot is made and dressed, how the target's soldier is
/// found and where the shooter stands (the members they override).
/// </summary>
public abstract class ShotAttackBody<TAgent, TDriver> : AttackTypeBase, IGun where TAgent : SoldierAgent where TDriver : BalanceDriver<TAgent>
{
    public string projectile = "";
    public Transform? shooter;
    public Transform? shooter2;
    public float upShoot = 1f;
    public bool mixShooters;
    public bool thrown;
    public float backForce = 2200f;
    public float attackForce = 2000f;
    public bool onlySecondAttack;
    private bool _right = true;
    private TAgent? _handler;

    /// <summary>The current side: true selects <see cref="shooter"/> and the right arm.</summary>
    public bool Right => _right;
    protected TAgent? Handler => _handler;
    /// <summary>The soldier's balance driver (its torso and arms).</summary>
    protected abstract TDriver? Driver { get; }
    /// <summary>The copy of <paramref name="template"/> at the launch node <paramref name="from"/>.</summary>
    protected abstract GameObject Launch(GameObject template, Transform from);
    /// <summary>What the shot is told or changed once made (before its lob).</summary>
    protected virtual void Dress(GameObject copy, GameObject template) { }
    /// <summary>The torso of the soldier <paramref name="target"/> belongs to, or null.</summary>
    protected abstract Rigidbody? TargetTorso(Transform target);
    /// <summary>The node whose height the shooter stands at.</summary>
    protected abstract Transform StandingNode { get; }
    /// <summary>The factor on the lob's upward speed (1 unless the kind corrects its range).</summary>
    protected virtual float LobFactor => 1f;
    /// <summary>Called after a lob toward <paramref name="target"/> was given to <paramref name="copy"/>.</summary>
    protected virtual void Lobbed(GameObject copy, Transform target) { }

    protected override void Start() => _handler = GetComponent<TAgent>();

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
        if (mixShooters) _right = !_right;
        if (!_right && shooter2 != null) from = shooter2;
        if (!from.IsAlive()) return null;
        var template = Resources.Load(projectile);
        if (template == null)
        {
            Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
            return null;
        }
        var copy = Launch(template, from);
        Dress(copy, template);

        var h = _handler;
        if (upShoot > 0f && h != null && h.target.IsAlive())
        {
            var aim = h.target.Position;
            var torso = TargetTorso(h.target);
            if (torso != null && !torso.IsDestroyed) aim += torso.Velocity;
            float d = Vector3.Distance(ShooterPosition(), aim);
            float k = Maths.Clamp(d / h.attackRange, 0.1f, 1f);
            copy.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * (upShoot * 5f * k * LobFactor), ForceMode.VelocityChange);
            Lobbed(copy, h.target);
        }

        var anim = Driver;
        if (thrown && anim != null && h != null)
        {
            var arm = _right ? anim.rightArm : anim.leftArm;
            if (arm.IsAlive()) arm.AddForce(attackForce * h.enemyDir);
            if (anim.torso.IsAlive()) anim.torso.AddForce(-backForce * h.enemyDir);
        }
        return copy;
    }

    /// <summary>The sound of a shot of <paramref name="kind"/> in the soldier's voice (when effects sound), with <paramref name="cannonFlash"/> played for a cannon's.</summary>
    protected void Voice(string kind, ParticleEffect? cannonFlash)
    {
        if (!Game.sfx) return;
        int clip = -1;
        switch (kind)
        {
            case "BessyBall":
                if (cannonFlash != null) cannonFlash.Play();
                clip = AudioManager.CANNON_SOUND;
                break;
            case "arrow" or "Ballista" or "SpearThrower": clip = AudioManager.ARROW_SOUND; break;
            case "bullet": clip = AudioManager.BULLET_SOUND; break;
        }
        var clips = AudioManager.instance?.unitClip;
        var voice = _handler?.charSound;
        if (clip >= 0 && clips != null && clip < clips.Length && clips[clip] != null && voice.IsAlive()) voice.PlayOneShot(clips[clip]!);
    }

    /// <summary>
    /// Where the shooter stands: its body's main part at the height of <see cref="StandingNode"/> (the
    /// root node of a ragdoll stays where the soldier was placed while its bodies walk on), or that node
    /// when it has no body.
    /// </summary>
    protected Vector3 ShooterPosition()
    {
        var node = StandingNode;
        var torso = Driver?.torso;
        if (torso != null && !torso.IsDestroyed)
        {
            var p = torso.Position;
            return new Vector3(p.X, node.Position.Y, p.Z);
        }
        return node.Position;
    }
}
