namespace Brawlfield.Combat;

/// <summary>
/// An attack kind that turns one attack into a burst of the soldier's <see cref="ProjectileAttack"/>
/// (whose own primary attack is switched off); the body is <see cref="BurstFireBody{TGun}"/>.
/// </summary>
public sealed class BurstFire : BurstFireBody<ProjectileAttack>
{
}
