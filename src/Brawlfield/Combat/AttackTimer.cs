using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The body of an attack timer: decides when a soldier attacks, a primary and an optional secondary
/// attack, each on its own timer, fired through every attack kind on the soldier's object. The
/// battle's (<see cref="AttackHandler"/>) and the arena's (<c>AttackHandlerK</c>) differ only in the
/// agent, driver and record they read and in the names of their firing calls.
/// </summary>
public abstract class AttackTimer<TAgent, TDriver, TRecord> : Component
    where TAgent : SoldierAgent where TDriver : BalanceDriver<TAgent> where TRecord : CatalogueRecord
{
    public TAgent? handler;
    public float rate = 1f;
    public float rate2;
    public bool HasAttacked;
    public float attackCounter;
    public float attackCounter2;
    private bool _hasAttack2;
    private TDriver? _anim;
    private AttackTypeBase[] _kinds = Array.Empty<AttackTypeBase>();

    internal IReadOnlyList<AttackTypeBase> Kinds => _kinds;
    /// <summary>How far the primary attack has reloaded, 0 to 1 (1: ready).</summary>
    public float Readiness => rate > 0f ? Maths.Clamp01(attackCounter / rate) : 1f;
    /// <summary>True in the first half of the reload after an attack, while the soldier is still attacking.</summary>
    public bool Reloading => rate > 2f * attackCounter && HasAttacked && handler != null && handler.attacking;

    protected override void Start()
    {
        handler = GetComponent<TAgent>();
        _anim = GetComponent<TDriver>();
        var info = GetComponent<TRecord>();
        attackCounter = GameRandom.Range(0f, 0.5f);
        if (info != null) rate = info.attackSpeed;
        _kinds = GameObject.GetComponents<AttackTypeBase>().ToArray();
        _hasAttack2 = rate2 != 0f;
    }

    protected override void Update()
    {
        var h = handler;
        if (h == null) return;
        float dt = Time.DeltaTime;
        var anim = _anim;
        // An attack draws random numbers and makes shots and swings: beside the others (in a parallel
        // pass), that frame steps again after them (attacking, both counters run on).
        if (h.attacking && anim != null && anim.grounded && (attackCounter + dt > rate || (_hasAttack2 && attackCounter2 + dt > rate2))
            && StepSerially()) return;
        // A shooter reloads while it aims at a target; under the player's command always, ready for the next click.
        bool melee = h.attackRange < 10f || h.controller != null;
        if (melee || h.attacking) attackCounter += dt;
        if (melee || (h.attacking && _hasAttack2)) attackCounter2 += dt;
        bool grounded = anim != null && anim.grounded;
        if (h.attacking && grounded && attackCounter > rate) FirePrimary();
        if (h.attacking && grounded && attackCounter2 > rate2 && _hasAttack2) FireSecondary();
    }

    /// <summary>The primary attack of every attack kind, and the timer restarted a little way in.</summary>
    protected void FirePrimary()
    {
        HasAttacked = true;
        for (int i = 0; i < _kinds.Length; i++) if (!_kinds[i].IsDestroyed) _kinds[i].Attack();
        attackCounter = GameRandom.Range(0f, rate / 10f);
    }

    /// <summary>The secondary attack of every attack kind, and its timer restarted a little way in.</summary>
    protected void FireSecondary()
    {
        for (int i = 0; i < _kinds.Length; i++) if (!_kinds[i].IsDestroyed) _kinds[i].Attack2();
        attackCounter2 = GameRandom.Range(0f, rate / 10f);
    }
}
