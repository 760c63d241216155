using Brawlfield.Engine;

namespace Brawlfield.Testing;

/// <summary>Keeps the parts of one ragdoll from colliding with each other.</summary>
public sealed class IgnoreOwnParts : Component
{
    protected override void Awake()
    {
        var cols = GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < cols.Count; i++)
            for (int k = i + 1; k < cols.Count; k++)
                Physics.IgnoreCollision(cols[i], cols[k]);
    }
}
