using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// A thrown charge: launched along its forward direction when it starts, it goes off at its first
/// touch after 0.05 s of life, or, with <see cref="instantFuse"/>, when its fuse has burnt down,
/// leaving the object at <see cref="spawnedObject"/> (an explosion) in its place.
/// </summary>
public sealed class Grenade : Component
{
    /// <summary>Seconds of life before a touch sets it off.</summary>
    public const float ARM_TIME = 0.05f;

    public float fuse = 1f;
    public bool instantFuse;
    public float force = 20f;
    public float upForce;
    public string spawnedObject = "";
    private bool done;
    private Rigidbody? rig;
    private float counter;

    public bool Done => done;

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.AddForce(Transform.Forward * force, ForceMode.VelocityChange);
        rig.AddForce(Vector3.UnitY * upForce, ForceMode.VelocityChange);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        counter += dt;
        if (instantFuse) fuse -= dt;
        if (fuse < 0f) Explode();
    }

    protected override void OnCollisionEnter(Collision collision) => Touch();
    protected override void OnCollisionStay(Collision collision) => Touch();

    private void Touch()
    {
        if (counter > ARM_TIME) Explode();
    }

    /// <summary>Goes off, once: the spawned object appears, the grenade goes.</summary>
    public void Explode()
    {
        if (done) return;
        done = true;
        var template = string.IsNullOrEmpty(spawnedObject) ? null : Resources.Load(spawnedObject);
        if (template == null) Log.Error("Grenade '" + GameObject.Name + "': no template at '" + spawnedObject + "'.", GameObject);
        else Instantiate(template, Transform.Position, Maths.Euler(-90f, 0f, 90f));
        Destroy(GameObject);
    }
}
