using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The attack kind of archers, siege engines, throwers and gunners: each attack creates one
/// projectile at a launch node held by the soldier, pointed along it, with an upward speed that grows
/// with the distance to the target; throwers also jerk the throwing arm and the torso.
/// </summary>
public sealed class ProjectileAttack : AttackTypeBase, IParallelFrameStep, IGun
{
    public ParticleEffect? shotEffect;
    public string projectile = "";
    public Transform? shooter;
    public Transform? shooter2;
    public float upShoot = 1f;
    public bool mixShooters;
    private bool right = true;
    private UnitHandler? handler;
    private PhysicsAnimation? anim;
    public bool thrown;
    public float backForce = 2200f;
    public float attackForce = 2000f;
    public bool onlySecondAttack;
    /// <summary>
    /// Ranges in like an engine crew: where a lobbed ball first lands on the ground short of or beyond
    /// its target scales the next shots' upward speed (a ball that lands on a soldier corrects nothing).
    /// </summary>
    public bool rangeByMisses;
    /// <summary>Bounds of the correction, and how much one miss may change it.</summary>
    public const float MIN_RANGE_FACTOR = 0.1f, MAX_RANGE_FACTOR = 3f, MAX_RANGE_STEP = 2.5f;
    private float _rangeFactor = 1f;
    // The previous correction and the share of its target's distance that shot reached.
    private float _lastFactor = float.NaN, _lastReached;
    private BluntProjectile? _ranging;
    private Transform? _rangingTarget;
    private Vector3 _rangingFrom;

    GameObject IParallelStep.StepGroup => handler?.GameObject ?? Transform.Root.GameObject;

    /// <summary>The factor the misses so far have put on the upward speed.</summary>
    public float RangeFactor => _rangeFactor;

    /// <summary>The current side: true selects <see cref="shooter"/> and the right arm.</summary>
    public bool Right => right;

    protected override void Start()
    {
        handler = GetComponent<UnitHandler>();
        anim = Transform.Root.GameObject.GetComponent<PhysicsAnimation>();
    }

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
        var copy = Instantiate(template, from.Position, from.Rotation);

        if (Game.sfx)
        {
            int clip = -1;
            switch (projectile)
            {
                case "BessyBall":
                    if (shotEffect != null) shotEffect.Play();
                    clip = AudioManager.CANNON_SOUND;
                    break;
                case "arrow" or "Ballista" or "SpearThrower": clip = AudioManager.ARROW_SOUND; break;
                case "bullet": clip = AudioManager.BULLET_SOUND; break;
            }
            var clips = AudioManager.instance?.unitClip;
            var voice = handler?.charSound;
            if (clip >= 0 && clips != null && clip < clips.Length && clips[clip] != null && voice.IsAlive()) voice.PlayOneShot(clips[clip]!);
        }

        var copyAgent = copy.GetComponent<UnitHandler>();
        if (copyAgent != null && handler != null) copyAgent.SetColors(handler.team, true);
        var flight = copy.GetComponent<Projectile>();
        if (flight != null) flight.childOf = Transform.Root;

        var h = handler;
        if (upShoot > 0f && h != null && h.target.IsAlive())
        {
            var aim = h.target.Position;
            var targetAgent = h.target.Root.GameObject.GetComponent<UnitHandler>();
            var torso = targetAgent?.anim?.torso;
            if (torso != null && !torso.IsDestroyed) aim += torso.Velocity;
            float d = Vector3.Distance(ShooterPosition(), aim);
            float k = Maths.Clamp(d / h.attackRange, 0.1f, 1f);
            copy.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * (upShoot * 5f * k * _rangeFactor), ForceMode.VelocityChange);
            if (rangeByMisses && _ranging == null)
            {
                _ranging = copy.GetComponent<BluntProjectile>();
                _rangingTarget = h.target;
                _rangingFrom = ShooterPosition();
            }
        }

        if (thrown && anim != null && h != null)
        {
            var arm = right ? anim.rightArm : anim.leftArm;
            if (arm.IsAlive()) arm.AddForce(attackForce * h.enemyDir);
            if (anim.torso.IsAlive()) anim.torso.AddForce(-backForce * h.enemyDir);
        }
        return copy;
    }

    protected override void Update()
    {
        var shot = _ranging;
        if (shot == null) return;
        if (!shot.IsAlive() || !_rangingTarget.IsAlive()) { _ranging = null; return; }
        if (!shot.Done) return;
        _ranging = null;
        if (shot.LandedOnSoldier) return;
        // How far along the line to the target (as it stands now) the ball came, as a share of the
        // target's distance.
        var to = _rangingTarget.Position - _rangingFrom;
        to.Y = 0f;
        float want = to.Length();
        if (want < 1f) return;
        var landed = shot.LandedAt - _rangingFrom;
        landed.Y = 0f;
        float reached = Vector3.Dot(landed, to / want) / want;
        if (reached < 0.05f) return;
        float next = NextRangeFactor(_rangeFactor, reached, _lastFactor, _lastReached);
        _lastFactor = _rangeFactor;
        _lastReached = reached;
        _rangeFactor = next;
    }

    /// <summary>
    /// The next correction after a shot with correction <paramref name="factor"/> reached
    /// <paramref name="reached"/> of its target's distance: through that shot and the one before it
    /// (a line through the two, as long as it rises), or else in proportion (a lob's reach grows about
    /// as its upward speed); at most <see cref="MAX_RANGE_STEP"/> times up or down per shot.
    /// </summary>
    public static float NextRangeFactor(float factor, float reached, float previousFactor, float previousReached)
    {
        float next = factor / reached;
        if (!float.IsNaN(previousFactor))
        {
            float df = factor - previousFactor, dr = reached - previousReached;
            if (MathF.Abs(df) > 1e-3f && dr / df > 0.05f) next = factor + (1f - reached) * df / dr;
        }
        next = Maths.Clamp(next, factor / MAX_RANGE_STEP, factor * MAX_RANGE_STEP);
        return Maths.Clamp(next, MIN_RANGE_FACTOR, MAX_RANGE_FACTOR);
    }

    /// <summary>
    /// Where the shooter stands: its body's main part (the root node of a ragdoll stays where the
    /// soldier was placed while its bodies walk on), or the root node when it has no body.
    /// </summary>
    private Vector3 ShooterPosition()
    {
        var torso = anim?.torso;
        if (torso != null && !torso.IsDestroyed)
        {
            var p = torso.Position;
            return new Vector3(p.X, Transform.Root.Position.Y, p.Z);
        }
        return Transform.Root.Position;
    }
}
