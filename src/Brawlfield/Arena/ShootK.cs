using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena self-timed gun: the battle's, without a muzzle flash for cannon balls and without
/// shaking the view. Every projectile goes under the scene's projectile collector; a ballista arrow
/// leaves nothing where it hits. The first shot comes 1 to 2 seconds after start, then every 0.9 to 1 period.
/// </summary>
public sealed class ShootK : Component
{
    public Transform? shooter;
    public string projectile = "";
    public float shake;
    public float cd;
    private float counter;
    public Rigidbody? rig;
    public float f;
    public bool setHandler;
    [NonCopied] private AudioSource? unitSound;

    public float Counter => counter;

    /// <summary>Fired shots, for tools and tests.</summary>
    internal event Action<GameObject?>? Fired;

    // The battle's gun makes itself a sound source; so does this one, so the arena's cannons are heard too.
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

    protected override void Start() => counter = GameRandom.Range(cd - 2f, cd - 1f);

    protected override void Update()
    {
        if (cd <= 0f) return;
        counter += Time.DeltaTime;
        if (counter > cd)
        {
            counter = GameRandom.Range(0f, cd / 10f);
            Fire();
        }
    }

    public void Fire()
    {
        var template = Resources.Load(projectile);
        var from = shooter ?? Transform;
        GameObject? copy = null;
        if (template == null) Log.Warning("Projectile '" + projectile + "' could not be found for " + GameObject.Name, GameObject);
        else
        {
            copy = ArenaSides.Launch(template, from.Position, from.Rotation);
            var owner = GetComponentInParent<UnitHandlerK>();
            var copyAgent = copy.GetComponent<UnitHandlerK>();
            if (copyAgent != null && owner != null) copyAgent.SetColors(owner.typeTeam, true);
            if (copy.GetComponent<ProjectileBaseK>() == null) Log.Warning("ProjectileBase could not be found on " + copy.Name, copy);
            if (template.Name == "ballistaArrow" && copy.GetComponent<ProjectileK>() is { } bolt) bolt.spawn = "";
            if (setHandler && copyAgent != null && owner != null)
            {
                copyAgent.team = owner.team;
                copy.AddComponent<Combat.RemoveOnMapChange>();
            }
        }
        if (Game.sfx && template?.Name == "cannonBall")
        {
            var clips = AudioManager.instance?.unitClip;
            if (clips != null && clips.Length > AudioManager.GUN_SOUND && clips[AudioManager.GUN_SOUND] != null && unitSound.IsAlive())
                unitSound.PlayOneShot(clips[AudioManager.GUN_SOUND]!);
        }
        if (rig.IsAlive()) rig.AddForce(-f * from.Forward);
        Fired?.Invoke(copy);
    }
}
