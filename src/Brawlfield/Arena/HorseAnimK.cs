using System.Numerics;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>An arena mount: the battle's horse driver working for an arena agent (the body is <see cref="MountBody{TAgent}"/>).</summary>
public sealed class HorseAnimK : MountBody<UnitHandlerK>
{
    protected override void Wreck(UnitHandlerK handler) => handler.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
}
