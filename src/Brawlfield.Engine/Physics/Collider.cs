namespace Brawlfield.Engine;

/// <summary>A collision shape on an object. It joins the nearest rigid body at or above its node; without one it is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>The body this collider belongs to, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
}
