using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena self-timed gun: the battle's, without a muzzle flash for cannon balls and without
/// shaking the view. Every projectile goes under the scene's projectile collector; a ballista arrow
/// leaves nothing where it hits. The first shot comes 1 to 2 seconds after start, then every 0.9 to 1 period.
/// </summary>
public sealed class ShootK : SelfTimedGun
{
    // The battle's gun makes itself a sound source; so does this one, so the arena's cannons are heard too.
    public override void Fire()
    {
        var template = Resources.Load(projectile);
        var from = shooter ?? Transform;
        GameObject? copy = null;
        if (template == null) Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
        else
        {
            copy = ArenaSides.Launch(template, from.Position, from.Rotation);
            var owner = GetComponentInParent<UnitHandlerK>();
            var copyAgent = copy.GetComponent<UnitHandlerK>();
            if (copyAgent != null && owner != null) copyAgent.SetColors(owner.typeTeam, true);
            if (copy.GetComponent<ProjectileBaseK>() == null) Log.Warning("ProjectileBase could not be found on " + copy.Name, copy);
            if (template.Name == "ballistaArrow" && copy.GetComponent<ProjectileK>() is { } bolt) bolt.spawn = "";
            if (setHandler && copyAgent != null && owner != null)
            {
                copyAgent.team = owner.team;
                copy.AddComponent<Combat.RemoveOnMapChange>();
            }
        }
        if (template?.Name == "cannonBall") PlayReport();
        Recoil(from, copy);
    }
}
