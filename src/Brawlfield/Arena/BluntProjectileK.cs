using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena cannon ball or boulder: the battle's blunt missile without a blast and without hiding.
/// Its damage comes from the contact damage of what it strikes; only its first contact makes an
/// effect (dust), placed at the contact point on its own rather than carried by the ball.
/// </summary>
public sealed class BluntProjectileK : ProjectileBaseK
{
    public float force = 100f;
    public float forceUp = 100f;
    public float randomRot;
    public float spread;
    public string effectName = "";
    public float effectCD = 0.5f;
    public bool forwardSpawn;
    public bool veclocitySpawn;
    public bool onlyGround;
    private float counter = -1f;
    private Rigidbody? rig;
    private bool done;

    /// <summary>Whether its contact has happened.</summary>
    public bool Done => done;

    protected override void Start()
    {
        rig = ShotFlight.LaunchBlunt(this, spread, force, forceUp, randomRot);
    }

    protected override void Update() => counter -= Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (done) return;
        done = true;
        if (string.IsNullOrEmpty(effectName) || counter >= 0f) return;
        bool onUnit = collision.Collider.GameObject.GetComponentInParent<UnitHandlerK>() != null;
        // The dust is left where it fell, not carried by the ball.
        if (!ShotFlight.ContactEffect(this, collision, onUnit, effectName, forwardSpawn, veclocitySpawn, onlyGround, rig, null)) return;
        counter = effectCD;
    }
}
