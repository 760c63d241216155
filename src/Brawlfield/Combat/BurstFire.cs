using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// An attack kind that turns one attack into a burst: <see cref="shots"/> shots of the soldier's
/// <see cref="ProjectileAttack"/> (whose own primary attack is switched off) <see cref="interval"/> seconds apart.
/// </summary>
public sealed class BurstFire : AttackTypeBase
{
    public ProjectileAttack? gun;
    public int shots = 3;
    public float interval = 0.08f;
    /// <summary>Muzzle flash played at each shot of the burst.</summary>
    public ParticleEffect? flash;
    [NonCopied] private Routine? burst;

    public override void Attack()
    {
        if (gun == null || gun.IsDestroyed) return;
        if (burst != null && !burst.IsFinished) return;
        burst = StartRoutine(Burst());
    }

    private IEnumerator Burst()
    {
        var wait = new WaitForSeconds(interval);
        for (int i = 0; i < shots; i++)
        {
            if (gun == null || gun.IsDestroyed) yield break;
            if (gun.DoAttack() != null && flash != null) flash.Play();
            if (i < shots - 1) yield return wait;
        }
    }
}
