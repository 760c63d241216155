using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Keeps the parts of one ragdoll (limbs, head, held weapons) from colliding with each other: only
/// jointed neighbours are kept apart by their joints, and a swinging arm must pass the legs.
/// </summary>
public sealed class RagdollSelfCollision : Component
{
    [NonCopied] private static readonly List<Collider> Scratch = new();

    protected override void Awake()
    {
        var world = Runtime is { } rt ? PhysicsWorld.For(rt) : null;
        if (world == null) return;
        Scratch.Clear();
        GameObject.GetComponentsInChildren(Scratch, includeInactive: true);
        for (int i = 0; i < Scratch.Count; i++)
            for (int j = i + 1; j < Scratch.Count; j++)
                world.IgnoreCollision(Scratch[i], Scratch[j]);
        Scratch.Clear();
    }
}
