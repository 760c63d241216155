using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The driver of a charging creature (the body is <see cref="ChargingCreature{TAgent}"/>): touching
/// any part of the target's soldier sends it fleeing.
/// </summary>
#pragma warning disable CS8981 // the creature driver keeps its lower-case name
public sealed class chicken : ChargingCreature<UnitHandler>
#pragma warning restore CS8981
{
    protected override bool Touches(Collision collision, Transform target) => ReferenceEquals(collision.Collider.Transform.Root, target.Root);
}
