/*
 * Launches a physics body once at start and then reacts to its contacts, leaving impact damage to
 * the collision handling of what it strikes. Start turns the object by a random spread before
 * pushing it, Update runs the effect cooldown down, and OnCollisionEnter records the landing,
 * triggers the explosion, spawns the effect and may hide the missile. The done flag keeps the
 * landing data from the first contact and, with destroy set, ends all later reactions.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// A missile that relies on ordinary contact (cannon balls, boulders): its damage comes from the
/// collision damage of the bodies it strikes; on contact it can set off an explosion and make an
/// effect (dust, splinters), throttled by a cooldown.
/// </summary>
public sealed class BluntProjectile : ProjectileBase
{
    public float force = 100f;
    public float forceUp = 100f;
    public float randomRot;
    public float spread;
    public bool destroy;
    public Explosion? explosion;
    public string effectName = "";
    public float effectCD = 0.5f;
    public bool forwardSpawn;
    public bool veclocitySpawn;
    public bool onlyGround;
    /// <summary>
    /// Starts below zero so the first contact can make its effect at once.
    /// </summary>
    private float counter = -1f;
    private Rigidbody? rig;
    private bool done;

    /// <summary>Whether a contact has happened.</summary>
    public bool Done => done;
    /// <summary>Where the first contact happened, and whether it was with a soldier.</summary>
    public Vector3 LandedAt { get; private set; }
    public bool LandedOnSoldier { get; private set; }

    protected override void Start()
    {
        if (spread > 0f)
        {
            var e = Transform.EulerAngles;
            e.X += GameRandom.Range(-spread, spread);
            e.Y += GameRandom.Range(-spread, spread);
            e.Z += GameRandom.Range(-spread, spread);
            Transform.EulerAngles = e;
        }
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        // VelocityChange ignores mass, so force and forceUp are speeds; forceUp acts along world
        // up, whatever the aim.
        rig.AddForce(Transform.Forward * force + Vector3.UnitY * forceUp, ForceMode.VelocityChange);
        if (randomRot > 0f)
        {
            float a = GameRandom.Range(-randomRot, randomRot), b = GameRandom.Range(-randomRot, randomRot), c = GameRandom.Range(-randomRot, randomRot);
            rig.AddTorque(Vector3.UnitY * a + Vector3.UnitX * b + Vector3.UnitZ * c, ForceMode.VelocityChange);
        }
    }

    protected override void Update() => counter -= Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (done && destroy) return;
        if (!done)
        {
            LandedAt = Transform.Position;
            LandedOnSoldier = collision.Collider.Transform.Root.GameObject.Tag == "Unit";
        }
        done = true;
        // Not bound by the cooldown: without destroy, every new contact sets it off again.
        if (explosion != null && !explosion.IsDestroyed) explosion.Explode();
        if (!string.IsNullOrEmpty(effectName) && counter < 0f)
        {
            var rotation = Transform.Rotation;
            bool onUnit = collision.Collider.Transform.Root.GameObject.Tag == "Unit";
            if (!onUnit)
            {
                if (!forwardSpawn && collision.ContactCount > 0) rotation = Maths.LookRotation(collision.GetContact(0).Normal);
                // Runs after the contact normal is applied, so flight direction wins when both
                // apply; the length check avoids a look rotation from a near-zero vector.
                if (veclocitySpawn && rig != null && rig.Velocity.LengthSquared() > 1e-6f) rotation = Maths.LookRotation(rig.Velocity);
            }
            else if (onlyGround) return;
            var template = Resources.Load(effectName);
            var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
            if (template != null) Instantiate(template, at, rotation, Transform);
            else Log.Warning("Projectile effect '" + effectName + "' could not be found.", GameObject);
            // Restarts even when the template is missing, which throttles the warning too; at 0.5
            // the next effect needs just over half a second.
            counter = effectCD;
        }
        if (destroy)
        {
            // Only hides the missile and ends its contacts; the object and this component live on.
            foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = false;
            foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        }
    }
}
