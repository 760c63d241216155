using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A gun an attack kind can fire once: the shot made, or null when none was.</summary>
public interface IGun
{
    GameObject? DoAttack();
}

/// <summary>
/// The body of a burst: one attack becomes <see cref="shots"/> shots of the soldier's gun
/// <see cref="interval"/> seconds apart, with <see cref="flash"/> played at each. The battle's
/// (<see cref="BurstFire"/>) and the arena's (<c>BurstFireK</c>) differ only in their gun's type.
/// </summary>
public abstract class BurstFireBody<TGun> : AttackTypeBase where TGun : Component, IGun
{
    public TGun? gun;
    public int shots = 3;
    public float interval = 0.08f;
    /// <summary>Muzzle flash played at each shot of the burst.</summary>
    public ParticleEffect? flash;
    [NonCopied] private Routine? _burst;

    public override void Attack()
    {
        if (gun == null || gun.IsDestroyed) return;
        if (_burst != null && !_burst.IsFinished) return;
        _burst = StartRoutine(Burst());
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
