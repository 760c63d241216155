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
            // The first test reaches back to the launch point (the physics steps of the first frame
            // have already moved the shot), so an enemy right in front of the shooter is not skipped.
            _tested = true;
            var back = origin - _launchPoint;
            float moved = back.Length();
            if (moved > 1e-4f && Vector3.Dot(back, forward) > 0f) { origin = _launchPoint; length += moved; }
        }
        if (thin) Physics.RaycastAll(origin, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
        else Physics.SphereCastAll(origin, size, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
        if (hits.Count == 0) return;
        SortByDistance(hits);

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

        if (!string.IsNullOrEmpty(spawn))
        {
            var template = Resources.Load(spawn);
            if (template != null) Instantiate(template, hit.Point, forwardSpawn ? Transform.Rotation : Maths.LookRotation(hit.Normal));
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
