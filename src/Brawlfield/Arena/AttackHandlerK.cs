using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's attack driver: the battle's, reading the arena agent, driver and record (the body is <see cref="AttackTimer{TAgent, TDriver, TRecord}"/>); attacks fire through <see cref="AttackK"/> and <see cref="AttackK2"/>.</summary>
public sealed class AttackHandlerK : AttackTimer<UnitHandlerK, PhysicsAnimationK, UnitUIInfoK>
{
    public void AttackK() => FirePrimary();

    public void AttackK2() => FireSecondary();
}
