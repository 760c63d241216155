using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena missile: the battle's aimed projectile, hurting arena soldiers. An armour (or, for swept
/// spheres, weapon) hit only cancels the push and damage of the frame it is found in and halves the
/// push for later hits; hits on dying soldiers' parts count like any other; the trail stays on.
/// </summary>
public sealed class ProjectileK : ProjectileBaseK
{
    public float force = 100f;
    public float upForce;
    public float dmg = 100f;
    public float attackForce = 1000f;
    public bool used;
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
    /// <summary>The soldier that launched it (its own parts are never hit), when the launcher sets it.</summary>
    public Transform? childOf;
    public float rayLength = 2f;
    public Component? StopThisScript;

    /// <summary>Soldiers (or bodies) already struck: a piercing shot hurts each once.</summary>
    [NonCopied] private List<Transform>? struck;
    [NonCopied] private Vector3 _launchPoint;
    [NonCopied] private bool _tested;

    [ThreadStatic] private static List<RaycastHit>? _hits;

    /// <summary>The damage source name handed to the soldiers it hits.</summary>
    public string ProjectileName { get => mProjectileName; set => mProjectileName = value ?? ""; }

    protected override void Start()
    {
        _launchPoint = Transform.Position;
        rig = ShotFlight.Launch(this, spread, force, upForce, rot);
    }

    /// <summary>Hides the projectile: every mesh renderer and collider of its tree off; the object stays.</summary>
    public void Remove() => ShotFlight.Hide(GameObject);

    protected override void Update()
    {
        if (!pierce || used) return;
        var hits = _hits ??= new List<RaycastHit>(16);
        bool thin = ShotFlight.LookAhead(Transform, rig, _launchPoint, !_tested, size, rayLength, mask, hits, out var forward);
        _tested = true;
        if (hits.Count == 0) return;
        ShotFlight.SortByDistance(hits);

        int chosen = -1;
        bool blocked = false;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            var hitObject = h.Collider.GameObject;
            if (Own(h) || AlreadyStruck(h)) continue;
            if (thin)
            {
                bool armour = hitObject.GetComponent<ArmorTagK>() != null;
                if (!armour && WeaponMultiplierK.IsWeaponTag(hitObject.Tag)) continue;
                if (chosen < 0) chosen = i;
                if (armour && !ignoreArmor) { chosen = i; blocked = true; break; }
            }
            else
            {
                if (chosen < 0) chosen = i;
                if (WeaponMultiplierK.IsWeaponTag(hitObject.Tag) && !ignoreArmor) { chosen = i; blocked = true; break; }
            }
        }
        if (chosen < 0) { hits.Clear(); return; }
        var hit = hits[chosen];
        hits.Clear();
        Accept(hit, forward, blocked);
    }

    private void Accept(RaycastHit hit, Vector3 forward, bool blocked)
    {
        if (hitPart != null) hitPart.Play();
        if (NumOfPierce <= 0) used = true;
        NumOfPierce--;

        ShotFlight.SpawnAtHit(this, ref spawn, forwardSpawn, hit);
        var hitBody = hit.Rigidbody;
        if (NumOfPierce <= 0) ShotFlight.StopAt(this, rig, StopThisScript, physicsStick, hit);

        if (blocked)
        {
            // Armour took this one: no push and no damage now, and only half the push from here on.
            attackForce *= 0.5f;
            return;
        }
        if (hitBody != null && !hitBody.IsDestroyed && hitBody.Mass > 0.5f) hitBody.AddForce(forward * attackForce);
        var agent = hit.Collider.GameObject.GetComponentInParent<UnitHandlerK>();
        if (agent != null)
        {
            agent.TakeDamage(dmg, forward, mProjectileName, hit.Point);
            (struck ??= new List<Transform>(4)).Add(agent.Transform);
        }
        else if (hitBody != null) (struck ??= new List<Transform>(4)).Add(hitBody.Transform);
        if ((agent == null || NumOfPierce <= 0) && remove) Remove();
    }

    /// <summary>A part of the soldier that launched it.</summary>
    private bool Own(in RaycastHit h)
    {
        if (childOf == null) return false;
        var agent = h.Collider.GameObject.GetComponentInParent<UnitHandlerK>();
        return agent != null && ReferenceEquals(agent.Transform, childOf);
    }

    private bool AlreadyStruck(in RaycastHit h)
    {
        var list = struck;
        if (list == null) return false;
        var soldier = h.Collider.GameObject.GetComponentInParent<UnitHandlerK>()?.Transform;
        var node = h.Rigidbody?.Transform;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], soldier) || ReferenceEquals(list[i], node)) return true;
        return false;
    }
}
