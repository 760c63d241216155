using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A blast: pushes every body within <see cref="range"/> once and damages each soldier whose head is in
/// range (an engine without a head through its body; armoured soldiers take 0.3 of it), stunning it. Goes off once before its first frame and
/// again whenever another component calls <see cref="Explode"/>.
/// </summary>
public sealed class Explosion : Component
{
    public const string HEAD_NAME = "Bip001 Head";
    public const float ARMORED_FACTOR = 0.3f;
    public const string DAMAGE_NAME = "explosive";

    public float dmg;
    public float range;
    public float force;
    public float stun;
    public bool onlyFoward;

    [ThreadStatic] private static List<Collider>? _found;
    [ThreadStatic] private static HashSet<Rigidbody>? _pushed;

    protected override void Start() => Explode();

    /// <summary>
    /// The part of a soldier a blast hurts: its head, or, for an engine without one (a cart whose
    /// crew rides on its body), the body that carries it.
    /// </summary>
    public static bool IsVitalPart(UnitHandler agent, GameObject part)
    {
        if (part.Name == HEAD_NAME) return true;
        var driver = agent.anim;
        return driver != null && driver.head == null && driver.torso != null && ReferenceEquals(driver.torso.GameObject, part);
    }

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
            // A body made of several colliders is pushed (and a head hurt) once, like any other body.
            if (rb == null || !pushed.Add(rb)) continue;
            if (onlyFoward) rb.AddForce(fwd * (force * GameRandom.Range(0.5f, 1f)), ForceMode.VelocityChange);
            else rb.AddExplosionForce(force, centre, range, 1f, ForceMode.VelocityChange);
            var root = go.Transform.Root.GameObject;
            var agent = root.GetComponent<UnitHandler>();
            if (agent == null || !IsVitalPart(agent, go)) continue;
            float damage = agent.unitType == UnitType.armored ? dmg * ARMORED_FACTOR : dmg;
            agent.TakeDamage(damage, go.Transform.Position - centre, DAMAGE_NAME, centre);
            if (agent.anim != null)
            {
                var driver = rb.Transform.Root.GameObject.GetComponent<PhysicsAnimation>();
                if (driver != null) driver.stunTime = stun;
            }
        }
        found.Clear();
        pushed.Clear();
    }
}
