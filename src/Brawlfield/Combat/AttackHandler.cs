using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>An attack kind: what a primary, secondary or close attack does.</summary>
public abstract class AttackTypeBase : Component
{
    public virtual void Attack() { }
    public virtual void Attack2() { }
    public virtual void CloseAttack() { }
}

/// <summary>A placeholder attack kind without behaviour.</summary>
public sealed class ChariotAttackSound : AttackTypeBase;

/// <summary>
/// Decides when a soldier attacks: a primary and an optional secondary attack, each on its own
/// timer, fired through every attack kind on the soldier's root object.
/// </summary>
public sealed class AttackHandler : Component, IParallelFrameStep
{
    public UnitHandler? handler;
    public float rate = 1f;
    public float rate2;
    public bool HasAttacked;
    private bool hasAttack2;
    public float attackCounter;
    public float attackCounter2;
    private PhysicsAnimation? anim;
    private UnitUIInfo? info;
    private AttackTypeBase[] mCurrentAttack = Array.Empty<AttackTypeBase>();

    internal IReadOnlyList<AttackTypeBase> Kinds => mCurrentAttack;
    /// <summary>How far the primary attack has reloaded, 0 to 1 (1: ready).</summary>
    public float Readiness => rate > 0f ? Maths.Clamp01(attackCounter / rate) : 1f;
    GameObject IParallelStep.StepGroup => handler?.GameObject ?? GameObject;

    protected override void Start()
    {
        handler = GetComponent<UnitHandler>();
        anim = GetComponent<PhysicsAnimation>();
        info = GetComponent<UnitUIInfo>();
        attackCounter = GameRandom.Range(0f, 0.5f);
        if (info != null) rate = info.attackSpeed;
        mCurrentAttack = GameObject.GetComponents<AttackTypeBase>().ToArray();
        hasAttack2 = rate2 != 0f;
    }

    protected override void Update()
    {
        var h = handler;
        if (h == null) return;
        float dt = Time.DeltaTime;
        // An attack draws random numbers and makes shots and swings: beside the others, that frame
        // steps again after them (attacking, both counters run on).
        if (h.attacking && anim != null && anim.grounded && (attackCounter + dt > rate || (hasAttack2 && attackCounter2 + dt > rate2))
            && StepSerially()) return;
        // A shooter reloads while it aims at a target; under the player's command always, ready for the next click.
        bool melee = h.attackRange < 10f || h.controller != null;
        if (melee || h.attacking) attackCounter += dt;
        if (melee || (h.attacking && hasAttack2)) attackCounter2 += dt;
        bool grounded = anim != null && anim.grounded;
        if (h.attacking && grounded && attackCounter > rate) Attack();
        if (h.attacking && grounded && attackCounter2 > rate2 && hasAttack2) Attack2();
    }

    public void Attack()
    {
        HasAttacked = true;
        for (int i = 0; i < mCurrentAttack.Length; i++) if (!mCurrentAttack[i].IsDestroyed) mCurrentAttack[i].Attack();
        attackCounter = GameRandom.Range(0f, rate / 10f);
    }

    public void Attack2()
    {
        for (int i = 0; i < mCurrentAttack.Length; i++) if (!mCurrentAttack[i].IsDestroyed) mCurrentAttack[i].Attack2();
        attackCounter2 = GameRandom.Range(0f, rate / 10f);
    }
}
