using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A blast: pushes every body in range and hurts each soldier whose head is in range once
/// (armoured soldiers take 0.3 of it), stunning them. Acts when created and whenever called.
/// </summary>
public sealed class Explosion : Component
{
    public float dmg;
    public float range;
    public float force;
    public float stun;
    public bool onlyFoward;

    [ThreadStatic] private static List<Collider>? t_found;

    protected override void Start() => Explode();

    public void Explode()
    {
        var found = t_found ??= new List<Collider>(32);
        var centre = Transform.Position;
        Physics.OverlapSphere(centre, range, found);
        for (int i = 0; i < found.Count; i++)
        {
            var col = found[i];
            var rb = col.GameObject.GetComponent<Rigidbody>();
            if (rb == null) continue;
            if (onlyFoward) rb.AddForce(Transform.Forward * (force * GameRandom.Range(0.5f, 1f)), ForceMode.VelocityChange);
            else rb.AddExplosionForce(force, centre, range, 1f, ForceMode.VelocityChange);
            if (col.GameObject.Name != "Bip001 Head") continue;
            var agent = col.Transform.Root.GameObject.GetComponent<UnitHandler>();
            if (agent == null) continue;
            float damage = agent.unitType == UnitType.armored ? dmg * 0.3f : dmg;
            agent.TakeDamage(damage, col.Transform.Position - centre, "explosive", centre);
            if (agent.anim != null)
            {
                var driver = rb.Transform.Root.GameObject.GetComponent<PhysicsAnimation>();
                if (driver != null) driver.stunTime = stun;
            }
        }
        found.Clear();
    }
}
