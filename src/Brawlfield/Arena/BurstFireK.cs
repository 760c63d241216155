/*
 * Turns one attack call into a routine that fires the gun several times with pauses between, and
 * ignores further calls until that routine has finished.
 */
using System.Collections;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena gunner's burst: <see cref="shots"/> shots of its <see cref="ProjectileAttackK"/> <see cref="interval"/> seconds apart.</summary>
public sealed class BurstFireK : AttackTypeBase
{
    public ProjectileAttackK? gun;
    public int shots = 3;
    public float interval = 0.08f;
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
            // No wait follows the last shot: 3 shots at 0.08 span about 0.16 seconds, then Attack
            // can start a new burst.
            if (i < shots - 1) yield return wait;
        }
    }
}
