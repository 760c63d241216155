namespace Brawlfield.Engine;

/// <summary>A dynamic or kinematic body moved by the physics world.</summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
}
