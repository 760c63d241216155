using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>The arena's declared attack-kind base (the arena's kinds derive from the battle's one).</summary>
public abstract class AttackTypeBaseK : Component
{
    public virtual void AttackK() { }
    public virtual void AttackK2() { }
    public virtual void CloseAttackK() { }
}
