/*
 * Records what the physics callbacks deliver to one object, so that a test can step the world and
 * then assert on counts and values. It has to be added to an object before the contact it should
 * hear.
 */
namespace Brawlfield.Engine.Tests.Physics;

/// <summary>Counts contact and trigger callbacks and keeps the last values they were given.</summary>
internal sealed class ContactLog : Component
{
    public int Enter, Stay, Exit, TriggerEnter, TriggerStay, TriggerExit, JointBreaks;
    public Vector3 EnterVelocity;
    public int EnterPoints;
    public Vector3 EnterNormal;
    public Collider? LastOther;
    public float BreakForce;
    public Action<Collision>? OnEnter { get; set; }

    protected internal override void OnCollisionEnter(Collision c)
    {
        // LastOther is shared with trigger enters, so it holds whichever came last.
        Enter++; EnterVelocity = c.RelativeVelocity; EnterPoints = c.ContactCount; LastOther = c.Collider;
        // Without contact points, EnterNormal keeps its earlier value.
        if (c.ContactCount > 0) EnterNormal = c.GetContact(0).Normal;
        // Runs last, because the handler may destroy this object; the values above are already
        // stored by then.
        OnEnter?.Invoke(c);
    }
    protected internal override void OnCollisionStay(Collision c) => Stay++;
    protected internal override void OnCollisionExit(Collision c) => Exit++;
    protected internal override void OnTriggerEnter(Collider other) { TriggerEnter++; LastOther = other; }
    protected internal override void OnTriggerStay(Collider other) => TriggerStay++;
    protected internal override void OnTriggerExit(Collider other) => TriggerExit++;
    protected internal override void OnJointBreak(float breakForce) { JointBreaks++; BreakForce = breakForce; }
}
