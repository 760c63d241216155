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
        if (spread != 0f)
        {
            var e = Transform.EulerAngles;
            e.X += GameRandom.Range(-spread, spread);
            e.Y += GameRandom.Range(-spread, spread);
            e.Z += GameRandom.Range(-spread, spread);
            Transform.EulerAngles = e;
        }
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.AddForce(Transform.Forward * (force * 0.015f) + Vector3.UnitY * upForce, ForceMode.VelocityChange);
        if (rot > 0f)
            rig.AddTorque(new Vector3(GameRandom.Range(-rot, rot), GameRandom.Range(-rot, rot), GameRandom.Range(-rot, rot)));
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
    public void Remove()
    {
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = false;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }

    protected override void Update()
    {
        if (!pierce || used) return;
        var body = rig;
        if (body != null && !body.IsDestroyed && Time.TimeScale > 0.5f)
        {
            var v = body.Velocity;
            if (v.LengthSquared() > 25f) Transform.Rotation = Maths.LookRotation(v);
        }

        var hits = _hits ??= new List<RaycastHit>(16);
        var origin = Transform.Position;
        var forward = Transform.Forward;
        bool thin = size == 0f;
        float length = thin ? rayLength * Time.TimeScale : rayLength;
        if (!_tested)
        {
            // The physics steps of the first frame move the shot before it ever looks ahead: the first
            // test starts where it was launched, so an enemy right in front of the shooter is not skipped.
            var back = origin - _launchPoint;
            float moved = back.Length();
            if (moved > 1e-4f && Vector3.Dot(back, forward) > 0f) { origin = _launchPoint; length += moved; }
        }
        if (thin) Physics.RaycastAll(origin, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
        else Physics.SphereCastAll(origin, size, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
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
        SortByDistance(hits);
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

        if (!string.IsNullOrEmpty(spawn))
        {
            var template = Resources.Load(spawn);
            if (template != null)
            {
                var at = forwardSpawn ? Transform.Rotation : Maths.LookRotation(hit.Normal);
                Instantiate(template, hit.Point, at);
            }
            else Log.Warning("Projectile spawn '" + spawn + "' could not be found.", GameObject);
            spawn = "";
        }

        var hitBody = hit.Rigidbody;
        if (NumOfPierce <= 0)
        {
            if (StopThisScript != null) StopThisScript.Enabled = false;
            Transform.Position = hit.Point;
            bool joined = false;
            if (physicsStick)
            {
                foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
                if (hitBody != null && !hitBody.IsDestroyed && rig != null)
                {
                    var joint = GameObject.AddComponent<FixedJoint>();
                    joint.ConnectedBody = hitBody;
                    joint.BreakForce = 3000f;
                    joint.BreakTorque = 3000f;
                    rig.Drag = 2f;
                    rig.AngularDrag = 2f;
                    joined = true;
                }
            }
            if (!joined)
            {
                StuckShot.Settle(GameObject, rig);
                var holder = hitBody != null && !hitBody.IsDestroyed ? hitBody.Transform : hit.Collider.Transform;
                Transform.SetParent(holder, keepWorldPose: true);
            }
        }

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

    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }
}
