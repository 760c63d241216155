using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A water volume (trigger): light bodies in it are slowed, every body is lifted toward its surface, the node's height.</summary>
public sealed class Water : Component
{
    public const float LIGHT_MASS = 10f;

    protected override void OnTriggerStay(Collider other)
    {
        var rb = other.GameObject.GetComponent<Rigidbody>();
        if (rb == null) return;
        if (rb.Mass < LIGHT_MASS)
        {
            rb.Velocity *= 0.9f;
            rb.AngularVelocity *= 0.9f;
        }
        float lift = Maths.Clamp((Transform.Position.Y - other.Transform.Position.Y) * 10f, 0f, 2f);
        rb.AddForce(Vector3.UnitY * lift);
    }
}
