using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The arena's rocket cart: once its soldier has had a target in range for a second, it launches
/// every rocket of its rack 0.05 s apart, and five seconds after the volley the spent cart deals
/// itself a lethal 1000 damage. Its agent is a template field.
/// </summary>
public sealed class HwachaK : RocketRack<UnitHandlerK>
{
    public UnitHandlerK? handler;
    /// <summary>The rocket template (the arena's copy of <see cref="RocketRack{TAgent}.ARROW_PATH"/>).</summary>
    public string arrowPath = ARROW_PATH;

    protected override UnitHandlerK? Agent => handler;
    protected override string RocketPath => arrowPath;

    protected override void TellShooter(GameObject copy)
    {
        var flight = copy.GetComponent<ProjectileK>();
        if (flight != null && handler != null) flight.childOf = handler.Transform;
    }

    protected override void Spent() => handler?.TakeDamage(1000f, Vector3.Zero, "self", Transform.Position);
}
