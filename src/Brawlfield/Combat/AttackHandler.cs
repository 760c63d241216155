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
/// Decides when a soldier of a battle attacks (the body is <see cref="AttackTimer{TAgent, TDriver, TRecord}"/>);
/// its frame step runs in the parallel pass.
/// </summary>
public sealed class AttackHandler : AttackTimer<UnitHandler, PhysicsAnimation, UnitUIInfo>, IParallelFrameStep
{
    GameObject IParallelStep.StepGroup => handler?.GameObject ?? GameObject;

    public void Attack() => FirePrimary();

    public void Attack2() => FireSecondary();
}
