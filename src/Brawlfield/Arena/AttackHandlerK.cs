/*
 * Runs an arena soldier's two attack timers and fires its attack components when one is due. Start
 * caches the sibling components and the reload time. Update advances the counters and, while the
 * agent is attacking and grounded, calls AttackK or AttackK2, which trigger the cached components
 * and restart their own counter.
 */
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's attack driver: the battle's, reading the arena agent, driver and record; attacks fire through <see cref="AttackK"/> and <see cref="AttackK2"/>.</summary>
public sealed class AttackHandlerK : Component
{
    public UnitHandlerK? handler;
    public float rate = 1f;
    public float rate2;
    public bool HasAttacked;
    private bool hasAttack2;
    public float attackCounter;
    public float attackCounter2;
    private PhysicsAnimationK? anim;
    private UnitUIInfoK? info;
    private AttackTypeBase[] mCurrentAttack = Array.Empty<AttackTypeBase>();

    protected override void Start()
    {
        handler = GetComponent<UnitHandlerK>();
        anim = GetComponent<PhysicsAnimationK>();
        info = GetComponent<UnitUIInfoK>();
        attackCounter = GameRandom.Range(0f, 0.5f);
        if (info != null) rate = info.attackSpeed;
        mCurrentAttack = GameObject.GetComponents<AttackTypeBase>().ToArray();
        // Decided once, so changing rate2 after Start does not switch the second attack on or off.
        hasAttack2 = rate2 != 0f;
    }

    protected override void Update()
    {
        var h = handler;
        if (h == null) return;
        float dt = Time.DeltaTime;
        bool melee = h.attackRange < 10f;
        // Below range 10 the timer also runs between fights, so the first blow can come at once;
        // from 10 up it only runs while attacking.
        if (melee || h.attacking) attackCounter += dt;
        if (melee || (h.attacking && hasAttack2)) attackCounter2 += dt;
        bool grounded = anim != null && anim.grounded;
        if (h.attacking && grounded && attackCounter > rate) AttackK();
        if (h.attacking && grounded && attackCounter2 > rate2 && hasAttack2) AttackK2();
    }

    public void AttackK()
    {
        HasAttacked = true;
        for (int i = 0; i < mCurrentAttack.Length; i++) if (!mCurrentAttack[i].IsDestroyed) mCurrentAttack[i].Attack();
        // With rate 2 the counter restarts between 0 and 0.2, so the next attack is due after
        // roughly 1.8 to 2 seconds.
        attackCounter = GameRandom.Range(0f, rate / 10f);
    }

    public void AttackK2()
    {
        for (int i = 0; i < mCurrentAttack.Length; i++) if (!mCurrentAttack[i].IsDestroyed) mCurrentAttack[i].Attack2();
        attackCounter2 = GameRandom.Range(0f, rate / 10f);
    }
}
