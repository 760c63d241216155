using System.Numerics;

namespace Brawlfield.Units;

/// <summary>A battle's mount (the body is <see cref="MountBody{TAgent}"/>).</summary>
public sealed class HorseAnim : MountBody<UnitHandler>
{
    protected override void Wreck(UnitHandler handler) => handler.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
}
