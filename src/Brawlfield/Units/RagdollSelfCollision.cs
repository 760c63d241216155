using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Keeps the parts of one ragdoll (limbs, head, held weapons) from colliding with each other: only
/// jointed neighbours are kept apart by their joints, and a swinging arm must pass the legs.
/// </summary>
public sealed class RagdollSelfCollision : Component
{
    // One scratch list per thread: runtimes on different threads create soldiers at the same time.
    [ThreadStatic] private static List<Collider>? _scratch;

    protected override void Awake()
    {
        var world = Runtime is { } rt ? PhysicsWorld.For(rt) : null;
        if (world == null) return;
        var scratch = _scratch ??= new List<Collider>();
        scratch.Clear();
        GameObject.GetComponentsInChildren(scratch, includeInactive: true);
        world.IgnoreCollisions(scratch);
        scratch.Clear();
    }
}
