using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena hen (the body is <see cref="ChargingCreature{TAgent}"/>): arena soldiers hang under their
/// side's node, so touching the target means touching a part whose agent is the target's agent.
/// </summary>
public sealed class ChickenK : ChargingCreature<UnitHandlerK>
{
    protected override bool Touches(Collision collision, Transform target)
    {
        var touched = collision.Collider.GameObject.GetComponentInParent<UnitHandlerK>();
        return touched != null && ReferenceEquals(touched, ArenaSides.AgentOf(target));
    }
}
