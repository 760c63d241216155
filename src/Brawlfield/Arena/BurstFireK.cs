using Brawlfield.Combat;

namespace Brawlfield.Arena;

/// <summary>An arena gunner's burst of its <see cref="ProjectileAttackK"/> (the body is <see cref="BurstFireBody{TGun}"/>).</summary>
public sealed class BurstFireK : BurstFireBody<ProjectileAttackK>
{
}
