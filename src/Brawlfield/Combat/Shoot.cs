/*
 * Update advances a counter and calls Fire when it passes the period; Fire can also be called
 * directly and leaves the counter alone. Each shot copies the projectile template at the muzzle,
 * hands it the team of the carrier's root UnitHandler, then applies sound, shake and recoil. Awake
 * secures the sound source that Fire plays through.
 */
using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Cameras;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A self-timed gun (a cannon, say): fires on its own period for as long as its object is active,
/// whatever the targets, shakes the view and kicks its carrier back. The first shot comes 1 to 2
/// seconds after start, then every 0.9 to 1 period.
/// </summary>
public sealed class Shoot : Component
{
    public ParticleEffect? shotEffect;
    public Transform? shooter;
    public string projectile = "";
    public float shake;
    public float cd;
    private float counter;
    public Rigidbody? rig;
    public float f;
    public bool setHandler;
    [NonCopied] private AudioSource? unitSound;

    /// <summary>Seconds accumulated toward the next shot.</summary>
    public float Counter => counter;

    protected override void Awake()
    {
        unitSound = GetComponent<AudioSource>();
        if (unitSound != null) return;
        unitSound = GameObject.AddComponent<AudioSource>();
        unitSound.PlayOnAwake = false;
        unitSound.DopplerLevel = 0f;
        unitSound.SpatialBlend = 1f;
        unitSound.Volume = 0.7f;
        unitSound.MinDistance = 2.5f;
        unitSound.MaxDistance = 3f;
    }

    /// <summary>
    /// Starting below cd gives the delay whatever the period: with cd = 6 the counter starts
    /// between 4 and 5, so 1 to 2 seconds remain.
    /// </summary>
    protected override void Start() => counter = GameRandom.Range(cd - 2f, cd - 1f);

    protected override void Update()
    {
        // A zero or negative period switches the timer off; only direct calls to Fire shoot then.
        if (cd <= 0f) return;
        counter += Time.DeltaTime;
        if (counter > cd)
        {
            // The head start shortens the next wait by up to a tenth: with cd = 6 it is 5.4 to 6
            // seconds. Time beyond cd is dropped.
            counter = GameRandom.Range(0f, cd / 10f);
            Fire();
        }
    }

    /// <summary>Fired shots, for tools and tests.</summary>
    internal event Action<GameObject?>? Fired;

    public void Fire()
    {
        bool cannon = projectile == "cannonBall";
        if (cannon && shotEffect != null) shotEffect.Play();
        var template = Resources.Load(projectile);
        var from = shooter ?? Transform;
        GameObject? copy = null;
        // A missing template only skips the copy: shake, recoil and the event still follow, and
        // listeners receive null.
        if (template == null) Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
        else
        {
            copy = Instantiate(template, from.Position, from.Rotation);
            var owner = Transform.Root.GameObject.GetComponent<UnitHandler>();
            var copyAgent = copy.GetComponent<UnitHandler>();
            if (copyAgent != null && owner != null) copyAgent.SetColors(owner.team, true);
            if (copy.GetComponent<ProjectileBase>() == null) Log.Warning("ProjectileBase could not be found on " + copy.Name, copy);
            // Needs a UnitHandler on both the copy and the carrier's root; the marker lets the
            // copy be destroyed when the battle is left.
            if (setHandler && copyAgent != null && owner != null)
            {
                copyAgent.team = owner.team;
                copy.AddComponent<RemoveOnMapChange>();
            }
        }
        if (Game.sfx && cannon)
        {
            var clips = AudioManager.instance?.unitClip;
            if (clips != null && clips.Length > AudioManager.GUN_SOUND && clips[AudioManager.GUN_SOUND] != null && unitSound.IsAlive())
                unitSound.PlayOneShot(clips[AudioManager.GUN_SOUND]!);
        }
        screenShake.AddShake(shake, 0.2f);
        // Recoil pushes against the muzzle's forward direction, so turning the shooter node turns
        // the kick too.
        if (rig.IsAlive()) rig.AddForce(-f * from.Forward);
        Fired?.Invoke(copy);
    }
}
