using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a self-timed gun (a cannon, say): it fires on its own period for as long as its object
/// is active, whatever the targets, and kicks its carrier back. The first shot comes 1 to 2 seconds
/// after start, then every 0.9 to 1 period. What a shot makes is the gun's own (<see cref="Fire"/>):
/// the battle's (<see cref="Shoot"/>) and the arena's (<c>ShootK</c>).
/// </summary>
public abstract class SelfTimedGun : Component
{
    public Transform? shooter;
    public string projectile = "";
    public float shake;
    public float cd;
    public Rigidbody? rig;
    public float f;
    public bool setHandler;
    private float _counter;
    [NonCopied] private AudioSource? _unitSound;

    /// <summary>Seconds accumulated toward the next shot.</summary>
    public float Counter => _counter;

    /// <summary>Fired shots, for tools and tests.</summary>
    internal event Action<GameObject?>? Fired;

    /// <summary>One shot now.</summary>
    public abstract void Fire();

    protected override void Awake()
    {
        _unitSound = GetComponent<AudioSource>();
        if (_unitSound != null) return;
        _unitSound = GameObject.AddComponent<AudioSource>();
        _unitSound.PlayOnAwake = false;
        _unitSound.DopplerLevel = 0f;
        _unitSound.SpatialBlend = 1f;
        _unitSound.Volume = 0.7f;
        _unitSound.MinDistance = 2.5f;
        _unitSound.MaxDistance = 3f;
    }

    protected override void Start() => _counter = GameRandom.Range(cd - 2f, cd - 1f);

    protected override void Update()
    {
        if (cd <= 0f) return;
        _counter += Time.DeltaTime;
        if (_counter > cd)
        {
            _counter = GameRandom.Range(0f, cd / 10f);
            Fire();
        }
    }

    /// <summary>The gun's report (when effects sound).</summary>
    protected void PlayReport()
    {
        if (!Game.sfx) return;
        var clips = AudioManager.instance?.unitClip;
        if (clips != null && clips.Length > AudioManager.GUN_SOUND && clips[AudioManager.GUN_SOUND] != null && _unitSound.IsAlive())
            _unitSound.PlayOneShot(clips[AudioManager.GUN_SOUND]!);
    }

    /// <summary>The carrier kicked back against the shot fired from <paramref name="from"/>, and the shot told to the listeners.</summary>
    protected void Recoil(Transform from, GameObject? copy)
    {
        if (rig.IsAlive()) rig.AddForce(-f * from.Forward);
        Fired?.Invoke(copy);
    }
}
