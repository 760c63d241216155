using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact callback is told: the other collider, its body and node, the relative velocity of
/// the two bodies before the solver resolved the contact, and the contact points.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider thisCollider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider; ThisCollider = thisCollider; RelativeVelocity = relativeVelocity; Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; }
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
}
