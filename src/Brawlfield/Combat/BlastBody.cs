using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a blast: pushes every body within <see cref="range"/> once (along the blast's forward
/// axis with <see cref="onlyFoward"/>, else away from its centre) and hands each pushed body to
/// <see cref="Hurt"/>, which damages and stuns the soldier it belongs to. Goes off once before its
/// first frame and again whenever another component calls <see cref="Explode"/>. The battle's
/// (<see cref="Explosion"/>) and the arena's (<c>ExplosionK</c>) differ in whom they hurt.
/// </summary>
public abstract class BlastBody : Component
{
    public float dmg;
    public float range;
    public float force;
    public float stun;
    public bool onlyFoward;

    [ThreadStatic] private static List<Collider>? _found;
    [ThreadStatic] private static HashSet<Rigidbody>? _pushed;

    /// <summary>The damage and stun of the soldier whose part <paramref name="part"/> (with body <paramref name="body"/>) the blast at <paramref name="centre"/> pushed.</summary>
    protected abstract void Hurt(GameObject part, Rigidbody body, Vector3 centre);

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
            // A body made of several colliders is pushed (and a head hurt) once, like any other body.
            if (rb == null || !pushed.Add(rb)) continue;
            if (onlyFoward) rb.AddForce(fwd * (force * GameRandom.Range(0.5f, 1f)), ForceMode.VelocityChange);
            else rb.AddExplosionForce(force, centre, range, 1f, ForceMode.VelocityChange);
            Hurt(go, rb, centre);
        }
        found.Clear();
        pushed.Clear();
    }
}
