using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena blast: pushes every body within <see cref="range"/> once and damages each arena soldier
/// whose head is in range (armoured ones take 0.3 of it), stunning it. Goes off once before its
/// first frame and again whenever another component calls <see cref="Explode"/>.
/// </summary>
public sealed class ExplosionK : BlastBody
{
    protected override void Hurt(GameObject go, Rigidbody rb, Vector3 centre)
    {
        if (go.Name != Explosion.HEAD_NAME) return;
        var agent = go.GetComponentInParent<UnitHandlerK>();
        if (agent == null) return;
        float damage = agent.unitType == UnitType.armored ? dmg * Explosion.ARMORED_FACTOR : dmg;
        agent.TakeDamage(damage, go.Transform.Position - centre, Explosion.DAMAGE_NAME, centre);
        if (agent.anim != null) agent.anim.stunTime = stun;
    }
}
