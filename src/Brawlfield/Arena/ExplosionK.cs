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
public sealed class ExplosionK : Component
{
    public float dmg;
    public float range;
    public float force;
    public float stun;
    public bool onlyFoward;

    [ThreadStatic] private static List<Collider>? _found;
    [ThreadStatic] private static HashSet<Rigidbody>? _pushed;

    protected override void Start() => Explode();

    public void Explode()
    {
        var found = _found ??= new List<Collider>(64);
        var pushed = _pushed ??= new HashSet<Rigidbody>();
        found.Clear();
        pushed.Clear();
        var centre = Transform.Position;
        Physics.OverlapSphere(centre, range, found);
        var fwd = Transform.Forward;
        for (int i = 0; i < found.Count; i++)
        {
            var col = found[i];
            if (!col.IsAlive()) continue;
            var go = col.GameObject;
            var rb = go.GetComponent<Rigidbody>();
            if (rb == null || !pushed.Add(rb)) continue;
            if (onlyFoward) rb.AddForce(fwd * (force * GameRandom.Range(0.5f, 1f)), ForceMode.VelocityChange);
            else rb.AddExplosionForce(force, centre, range, 1f, ForceMode.VelocityChange);
            if (go.Name != Explosion.HEAD_NAME) continue;
            var agent = go.GetComponentInParent<UnitHandlerK>();
            if (agent == null) continue;
            float damage = agent.unitType == UnitType.armored ? dmg * Explosion.ARMORED_FACTOR : dmg;
            agent.TakeDamage(damage, go.Transform.Position - centre, Explosion.DAMAGE_NAME, centre);
            if (agent.anim != null) agent.anim.stunTime = stun;
        }
        found.Clear();
        pushed.Clear();
    }
}
