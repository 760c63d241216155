using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A fast, aimed missile (arrow, bolt, bullet, spear): each frame it looks a short way ahead with a
/// thin ray or a swept sphere, and at an accepted hit it damages the soldier it struck, pushes the
/// body, and either passes through (while it may still pierce) or stops: frozen onto what it hit, or
/// held by a breakable joint. Armour (and, for swept spheres, weapons) stops it harmlessly.
/// </summary>
public class Projectile : ProjectileBase, IParallelFrameStep
{
    public float force = 100f;
    public float upForce;
    public float dmg = 100f;
    public float attackForce = 1000f;
    public bool used;
    public bool flag;
    private string mProjectileName = "";
    private Rigidbody? rig;
    public int mask = Physics.DEFAULT_RAYCAST_LAYERS;
    public string spawn = "";
    public bool forwardSpawn;
    public float spread = 1f;
    public float rot;
    public bool pierce;
    public bool ignoreArmor;
    public bool physicsStick;
    public bool remove;
    public int NumOfPierce;
    public ParticleEffect? hitPart;
    public float size;
    public Transform? childOf;
    public float rayLength = 2f;
    public Component? StopThisScript;
    public MeshRenderer? weapon;
    public List<TrailRenderer> trailEffect = new();
    public bool uiFight;

    /// <summary>Roots of the soldiers (or nodes of the bodies) this projectile already struck: a piercing shot hurts each once.</summary>
    [NonCopied] private List<Transform>? struck;

    /// <summary>Where the shot was when it started; its first hit test reaches back to here.</summary>
    [NonCopied] private Vector3 _launchPoint;
    [NonCopied] private bool _tested;

    [ThreadStatic] private static List<RaycastHit>? _hits;

    GameObject IParallelStep.StepGroup => GameObject;

    /// <summary>The damage source name handed to the soldiers it hits.</summary>
    public string ProjectileName { get => mProjectileName; set => mProjectileName = value ?? ""; }

    protected override void Start()
    {
        _launchPoint = Transform.Position;
        rig = ShotFlight.Launch(this, spread, force, upForce, rot);
    }

    /// <summary>Launches again: clears <see cref="used"/>, no piercing left, the launch speed once more (no new spread).</summary>
    public void Init()
    {
        used = false;
        NumOfPierce = 0;
        rig ??= GetComponent<Rigidbody>();
        rig?.AddForce(Transform.Forward * (force * 0.015f) + Vector3.UnitY * upForce, ForceMode.VelocityChange);
        if (weapon != null && GameObject.Name == "bullet(Clone)") weapon.Enabled = true;
    }

    /// <summary>Hides the projectile: every mesh renderer and collider of its tree off; the object stays.</summary>
    public void Remove() => ShotFlight.Hide(GameObject);

    protected override void Update()
    {
        if (!pierce || used) return;
        var hits = _hits ??= new List<RaycastHit>(16);
        bool thin = ShotFlight.LookAhead(Transform, rig, _launchPoint, !_tested, size, rayLength, mask, hits, out var forward);
        int chosen = Choose(hits, thin, out bool stopped);
        bool accept = chosen >= 0 && hits[chosen].Collider.GameObject.Layer != UnitHandler.CORPSE_LAYER;
        var hit = accept ? hits[chosen] : default;
        hits.Clear();
        // A hit reaches the soldier struck: beside the other shots, the frame steps again after them
        // (the turn along its flight comes out the same).
        if (accept && StepSerially()) return;
        _tested = true;
        if (stopped) flag = true;
        if (accept) Accept(hit, forward);
    }

    /// <summary>
    /// The hit the shot takes among <paramref name="hits"/> (sorted by distance here), or −1;
    /// <paramref name="stopped"/> when it is armour (or, for a swept sphere, a weapon) that stops it.
    /// </summary>
    private int Choose(List<RaycastHit> hits, bool thin, out bool stopped)
    {
        stopped = false;
        if (hits.Count == 0) return -1;
        ShotFlight.SortByDistance(hits);
        int chosen = -1;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var hitObject = h.Collider.GameObject;
            var root = h.Collider.Transform.Root;
            if (thin)
            {
                bool armour = hitObject.GetComponent<ArmorTag>() != null;
                if (!armour && WeaponMultiplier.IsWeaponTag(hitObject.Tag)) continue;
                if (childOf != null && ReferenceEquals(root, childOf)) continue;
                if (AlreadyStruck(h)) continue;
                if (chosen < 0) chosen = i;
                if (armour && !ignoreArmor) { chosen = i; stopped = true; break; }
            }
            else
            {
                if (childOf != null && ReferenceEquals(root, childOf)) continue;
                if (AlreadyStruck(h)) continue;
                if (chosen < 0) chosen = i;
                if (WeaponMultiplier.IsWeaponTag(hitObject.Tag) && !ignoreArmor) { chosen = i; stopped = true; break; }
            }
        }
        return chosen;
    }

    private void Accept(RaycastHit hit, Vector3 forward)
    {
        if (hitPart != null) hitPart.Play();
        if (NumOfPierce <= 0) used = true;
        NumOfPierce--;

        ShotFlight.SpawnAtHit(this, ref spawn, forwardSpawn, hit);
        var hitBody = hit.Rigidbody;
        if (NumOfPierce <= 0) ShotFlight.StopAt(this, rig, StopThisScript, physicsStick, hit);

        if (!flag)
        {
            if (hitBody != null && !hitBody.IsDestroyed && hitBody.Mass > 0.5f) hitBody.AddForce(forward * attackForce);
            var agent = hit.Collider.Transform.Root.GameObject.GetComponent<UnitHandler>();
            if (agent != null)
            {
                agent.TakeDamage(dmg, forward, mProjectileName, hit.Point, childOf.IsAlive() ? childOf.GameObject.GetComponent<UnitHandler>() : null);
                (struck ??= new List<Transform>(4)).Add(agent.Transform);
            }
            else if (hitBody != null) (struck ??= new List<Transform>(4)).Add(hitBody.Transform);
            if ((agent == null || NumOfPierce <= 0) && remove) Remove();
        }

        for (int i = 0; i < trailEffect.Count; i++) if (trailEffect[i] != null) trailEffect[i].Enabled = false;
        if (uiFight) Destroy(GameObject, 2f);
    }

    /// <summary>A piercing shot that passed through a soldier still sees it ahead for a few frames: that soldier is not hit twice.</summary>
    private bool AlreadyStruck(in RaycastHit h)
    {
        var list = struck;
        if (list == null) return false;
        var root = h.Collider.Transform.Root;
        var node = h.Rigidbody?.Transform;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], root) || ReferenceEquals(list[i], node)) return true;
        return false;
    }
}
