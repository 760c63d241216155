using Brawlfield.Engine;

namespace Brawlfield.Testing;

/// <summary>Keeps the parts of one ragdoll from colliding with each other.</summary>
public sealed class IgnoreOwnParts : Component
{
    protected override void Awake()
    {
        Physics.IgnoreCollisions(GetComponentsInChildren<Collider>(includeInactive: true));
    }
}
