using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A self-timed gun (a cannon, say; the body is <see cref="SelfTimedGun"/>): fires on its own period,
/// whatever the targets, makes its shot with a muzzle flash, shakes the view and kicks its carrier back.
/// The first shot comes 1 to 2 seconds after start, then every 0.9 to 1 period.
/// </summary>
public sealed class Shoot : SelfTimedGun
{
    public ParticleEffect? shotEffect;

    public override void Fire()
    {
        bool cannon = projectile == "cannonBall";
        if (cannon && shotEffect != null) shotEffect.Play();
        var template = Resources.Load(projectile);
        var from = shooter ?? Transform;
        GameObject? copy = null;
        if (template == null) Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
        else
        {
            copy = Instantiate(template, from.Position, from.Rotation);
            var owner = Transform.Root.GameObject.GetComponent<UnitHandler>();
            var copyAgent = copy.GetComponent<UnitHandler>();
            if (copyAgent != null && owner != null) copyAgent.SetColors(owner.team, true);
            if (copy.GetComponent<ProjectileBase>() == null) Log.Warning("ProjectileBase could not be found on " + copy.Name, copy);
            if (setHandler && copyAgent != null && owner != null)
            {
                copyAgent.team = owner.team;
                copy.AddComponent<RemoveOnMapChange>();
            }
        }
        if (cannon) PlayReport();
        screenShake.AddShake(shake, 0.2f);
        Recoil(from, copy);
    }
}
