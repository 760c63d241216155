using System.Numerics;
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
        if (done) return;
        done = true;
        if (string.IsNullOrEmpty(effectName) || counter >= 0f) return;
        var rotation = Transform.Rotation;
        bool onUnit = collision.Collider.GameObject.GetComponentInParent<UnitHandlerK>() != null;
        if (!onUnit)
        {
            if (!forwardSpawn && collision.ContactCount > 0) rotation = Maths.LookRotation(collision.GetContact(0).Normal);
            if (veclocitySpawn && rig != null && rig.Velocity.LengthSquared() > 1e-6f) rotation = Maths.LookRotation(rig.Velocity);
        }
        else if (onlyGround) return;
        var template = Resources.Load(effectName);
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        if (template != null) Instantiate(template, at, rotation);
        else Log.Warning("Projectile effect '" + effectName + "' could not be found.", GameObject);
        counter = effectCD;
    }
}
