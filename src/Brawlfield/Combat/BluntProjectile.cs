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
        rig = ShotFlight.LaunchBlunt(this, spread, force, forceUp, randomRot);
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
        if (explosion != null && !explosion.IsDestroyed) explosion.Explode();
        if (!string.IsNullOrEmpty(effectName) && counter < 0f)
        {
            bool onUnit = collision.Collider.Transform.Root.GameObject.Tag == "Unit";
            // The effect rides on the ball.
            if (!ShotFlight.ContactEffect(this, collision, onUnit, effectName, forwardSpawn, veclocitySpawn, onlyGround, rig, Transform)) return;
            counter = effectCD;
        }
        if (destroy) ShotFlight.Hide(GameObject);
    }
}
