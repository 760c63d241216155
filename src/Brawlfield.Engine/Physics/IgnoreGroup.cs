namespace Brawlfield.Engine;

/// <summary>Colliders that all pass through each other (made by <see cref="PhysicsWorld.IgnoreCollisions"/>).</summary>
internal sealed class IgnoreGroup(int key)
{
    public readonly int Key = key;
    public readonly List<Collider> Members = new();
}
