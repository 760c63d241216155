using System.Numerics;
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

/// <summary>One point of a contact between two colliders. The normal points from the other collider toward this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact callback is told: the other collider, its body and node, the relative velocity of
/// the two bodies (the other's minus this one's) before the solver resolved the contact, and the
/// contact points. The physics world reuses these objects: read them inside the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _buffer = new ContactPoint[4];
    private int _count;
    private ContactPoint[]? _exact;

    public Collision(Collider collider, Collider thisCollider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider; ThisCollider = thisCollider; RelativeVelocity = relativeVelocity;
        _buffer = contacts.Length > 0 ? (ContactPoint[])contacts.Clone() : new ContactPoint[4];
        _count = contacts.Length;
    }

    internal Collision() { Collider = null!; ThisCollider = null!; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; internal set; }
    /// <summary>The other collider's body (null for a static collider).</summary>
    public Rigidbody? Rigidbody => Collider.Body ?? Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other side's node: its body's node when it has a body, otherwise the collider's.</summary>
    public Transform Transform => (Rigidbody ?? (Component)Collider).Transform;
    /// <summary>The other body's velocity minus this body's, before the solver (linear, m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact points (a fresh array only when the count changed).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            if (_exact == null || _exact.Length != _count) _exact = new ContactPoint[_count];
            Array.Copy(_buffer, _exact, _count);
            return _exact;
        }
    }

    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"This collision has {_count} contact points.");
        return _buffer[index];
    }

    internal void Reset(Collider other, Collider self, Vector3 relativeVelocity)
    {
        Collider = other; ThisCollider = self; RelativeVelocity = relativeVelocity; _count = 0;
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (_count == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        _buffer[_count++] = p;
    }

    internal void ClearPoints() => _count = 0;

    /// <summary>Forgets the colliders and points (a pooled view must not keep destroyed objects alive).</summary>
    internal void Release()
    {
        Collider = null!; ThisCollider = null!; RelativeVelocity = default; _count = 0;
        Array.Clear(_buffer);
        _exact = null;
    }
}

/// <summary>Two colliders touching: the live shape pairs between them and the views handed to each side.</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public readonly List<Arbiter> Arbiters = new(2);
    public readonly Collision ForA = new(), ForB = new();
    public bool Entered, Dead, ExitQueued, WantsStay;
    /// <summary>The pair's places in its colliders' lists of pairs.</summary>
    public int IndexInA, IndexInB;
    public long EnteredStep = -1;
    public Vector3 EnterRelative;   // velocity of B minus velocity of A, before the solver
    /// <summary>The step in which the pair's last library contact ended while it waits to be closed, else -1.</summary>
    public long LostStep = -1;

    public void Clear()
    {
        A = null!; B = null!; Key = 0; Arbiters.Clear(); Entered = Dead = ExitQueued = WantsStay = false; EnteredStep = -1; LostStep = -1;
        EnterRelative = Vector3.Zero;
        ForA.Release(); ForB.Release();
    }
}

/// <summary>Two colliders overlapping where at least one is a trigger.</summary>
internal sealed class TriggerPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public long SeenStep;
    public bool Entered, Dead;
}
