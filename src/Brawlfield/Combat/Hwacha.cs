using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The rocket cart (the body is <see cref="RocketRack{TAgent}"/>): once its soldier has had a target in range for a second, it launches every
/// rocket arrow of its rack 0.05 s apart, and five seconds after the volley the spent cart deals
/// itself a lethal 1000 damage.
/// </summary>
public sealed class Hwacha : RocketRack<UnitHandler>
{
    private UnitHandler? handler;

    protected override UnitHandler? Agent => handler;
    protected override string RocketPath => ARROW_PATH;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<UnitHandler>();

    protected override void TellShooter(GameObject copy)
    {
        var flight = copy.GetComponent<Projectile>();
        if (flight != null) flight.childOf = Transform.Root;
    }

    protected override void Spent() => handler?.TakeDamage(1000f, Vector3.Zero, "self", Transform.Position);
}
