using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The attack kind of archers, siege engines, throwers and gunners: each attack creates one
/// projectile at a launch node held by the soldier, pointed along it, with an upward speed that grows
/// with the distance to the target; throwers also jerk the throwing arm and the torso.
/// </summary>
public sealed class ProjectileAttack : ShotAttackBody<UnitHandler, PhysicsAnimation>, IParallelFrameStep
{
    public ParticleEffect? shotEffect;
    private PhysicsAnimation? anim;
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

    GameObject IParallelStep.StepGroup => Handler?.GameObject ?? Transform.Root.GameObject;

    /// <summary>The factor the misses so far have put on the upward speed.</summary>
    public float RangeFactor => _rangeFactor;

    protected override void Start()
    {
        base.Start();
        anim = Transform.Root.GameObject.GetComponent<PhysicsAnimation>();
    }

    protected override PhysicsAnimation? Driver => anim;
    protected override Transform StandingNode => Transform.Root;
    protected override float LobFactor => _rangeFactor;

    protected override GameObject Launch(GameObject template, Transform from) => Instantiate(template, from.Position, from.Rotation);

    protected override void Dress(GameObject copy, GameObject template)
    {
        Voice(projectile, shotEffect);
        var copyAgent = copy.GetComponent<UnitHandler>();
        var handler = Handler;
        if (copyAgent != null && handler != null) copyAgent.SetColors(handler.team, true);
        var flight = copy.GetComponent<Projectile>();
        if (flight != null) flight.childOf = Transform.Root;
    }

    protected override Rigidbody? TargetTorso(Transform target) => target.Root.GameObject.GetComponent<UnitHandler>()?.anim?.torso;

    protected override void Lobbed(GameObject copy, Transform target)
    {
        if (rangeByMisses && _ranging == null)
        {
            _ranging = copy.GetComponent<BluntProjectile>();
            _rangingTarget = target;
            _rangingFrom = ShooterPosition();
        }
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
}
