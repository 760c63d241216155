using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// What every shot does alike, the battle's (<see cref="Projectile"/>, <see cref="BluntProjectile"/>)
/// and the arena's (<c>ProjectileK</c>, <c>BluntProjectileK</c>): the launch, the look ahead, the
/// effect at a hit, the stop on what it struck and the hiding. What a shot does to what it hits is
/// its own.
/// </summary>
public static class ShotFlight
{
    /// <summary>Turns <paramref name="shot"/> by up to ±<paramref name="spread"/> degrees about x, y and z (three draws, in that order).</summary>
    public static void Spread(Transform shot, float spread)
    {
        var e = shot.EulerAngles;
        e.X += GameRandom.Range(-spread, spread);
        e.Y += GameRandom.Range(-spread, spread);
        e.Z += GameRandom.Range(-spread, spread);
        shot.EulerAngles = e;
    }

    /// <summary>An aimed shot's launch: its spread, the push along its forward axis plus <paramref name="upForce"/> up, and a random spin up to <paramref name="rot"/>; its body, or null.</summary>
    public static Rigidbody? Launch(Component shot, float spread, float force, float upForce, float rot)
    {
        if (spread != 0f) Spread(shot.Transform, spread);
        var rig = shot.GetComponent<Rigidbody>();
        if (rig == null) return null;
        rig.AddForce(shot.Transform.Forward * (force * 0.015f) + Vector3.UnitY * upForce, ForceMode.VelocityChange);
        if (rot > 0f)
            rig.AddTorque(new Vector3(GameRandom.Range(-rot, rot), GameRandom.Range(-rot, rot), GameRandom.Range(-rot, rot)));
        return rig;
    }

    /// <summary>A blunt shot's launch: its spread, the push, and a random spin up to <paramref name="randomRot"/>; its body, or null.</summary>
    public static Rigidbody? LaunchBlunt(Component shot, float spread, float force, float forceUp, float randomRot)
    {
        if (spread > 0f) Spread(shot.Transform, spread);
        var rig = shot.GetComponent<Rigidbody>();
        if (rig == null) return null;
        rig.AddForce(shot.Transform.Forward * force + Vector3.UnitY * forceUp, ForceMode.VelocityChange);
        if (randomRot > 0f)
        {
            float a = GameRandom.Range(-randomRot, randomRot), b = GameRandom.Range(-randomRot, randomRot), c = GameRandom.Range(-randomRot, randomRot);
            rig.AddTorque(Vector3.UnitY * a + Vector3.UnitX * b + Vector3.UnitZ * c, ForceMode.VelocityChange);
        }
        return rig;
    }

    /// <summary>Hides a shot: every mesh renderer and collider of its tree off; the object stays.</summary>
    public static void Hide(GameObject shot)
    {
        foreach (var r in shot.GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = false;
        foreach (var c in shot.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }

    /// <summary>
    /// A frame's look ahead: the shot turned along its flight (when fast and the game not slowed), then
    /// a thin ray (<paramref name="size"/> 0, reaching further as time runs faster) or a swept sphere
    /// into <paramref name="hits"/>. The first look reaches back to <paramref name="launchPoint"/>: the
    /// physics steps of the first frame move the shot before it ever looks, so an enemy right in front
    /// of the shooter is not skipped. True for a thin ray.
    /// </summary>
    public static bool LookAhead(Transform shot, Rigidbody? body, Vector3 launchPoint, bool firstLook, float size, float rayLength,
        int mask, List<RaycastHit> hits, out Vector3 forward)
    {
        if (body != null && !body.IsDestroyed && Time.TimeScale > 0.5f)
        {
            var v = body.Velocity;
            if (v.LengthSquared() > 25f) shot.Rotation = Maths.LookRotation(v);
        }
        var origin = shot.Position;
        forward = shot.Forward;
        bool thin = size == 0f;
        float length = thin ? rayLength * Time.TimeScale : rayLength;
        if (firstLook)
        {
            var back = origin - launchPoint;
            float moved = back.Length();
            if (moved > 1e-4f && Vector3.Dot(back, forward) > 0f) { origin = launchPoint; length += moved; }
        }
        if (thin) Physics.RaycastAll(origin, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
        else Physics.SphereCastAll(origin, size, forward, hits, length, mask, QueryTriggerInteraction.Ignore);
        return thin;
    }

    /// <summary>The template <paramref name="spawn"/> copied at the hit (along the shot, or facing out of the surface), once: <paramref name="spawn"/> is emptied.</summary>
    public static void SpawnAtHit(Component shot, ref string spawn, bool forwardSpawn, in RaycastHit hit)
    {
        if (string.IsNullOrEmpty(spawn)) return;
        var template = Resources.Load(spawn);
        if (template != null) GameObject.Instantiate(template, hit.Point, forwardSpawn ? shot.Transform.Rotation : Maths.LookRotation(hit.Normal));
        else Log.Warning("Projectile spawn '" + spawn + "' could not be found.", shot.GameObject);
        spawn = "";
    }

    /// <summary>
    /// The stop at a hit: <paramref name="stopThisScript"/> off, the shot at the hit point, then held
    /// by a breakable joint to the body struck (<paramref name="physicsStick"/>), or frozen onto it.
    /// </summary>
    public static void StopAt(Component shot, Rigidbody? rig, Component? stopThisScript, bool physicsStick, in RaycastHit hit)
    {
        var go = shot.GameObject;
        var hitBody = hit.Rigidbody;
        if (stopThisScript != null) stopThisScript.Enabled = false;
        shot.Transform.Position = hit.Point;
        bool joined = false;
        if (physicsStick)
        {
            foreach (var c in go.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
            if (hitBody != null && !hitBody.IsDestroyed && rig != null)
            {
                var joint = go.AddComponent<FixedJoint>();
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
            StuckShot.Settle(go, rig);
            var holder = hitBody != null && !hitBody.IsDestroyed ? hitBody.Transform : hit.Collider.Transform;
            shot.Transform.SetParent(holder, keepWorldPose: true);
        }
    }

    /// <summary>
    /// A blunt shot's effect at a contact: turned out of the surface (or along the flight) unless it
    /// struck a soldier, where <paramref name="onlyGround"/> makes none; false when none was made.
    /// </summary>
    public static bool ContactEffect(Component shot, Collision collision, bool onSoldier, string effectName, bool forwardSpawn,
        bool veclocitySpawn, bool onlyGround, Rigidbody? rig, Transform? carrier)
    {
        var rotation = shot.Transform.Rotation;
        if (!onSoldier)
        {
            if (!forwardSpawn && collision.ContactCount > 0) rotation = Maths.LookRotation(collision.GetContact(0).Normal);
            if (veclocitySpawn && rig != null && rig.Velocity.LengthSquared() > 1e-6f) rotation = Maths.LookRotation(rig.Velocity);
        }
        else if (onlyGround) return false;
        var template = Resources.Load(effectName);
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : shot.Transform.Position;
        if (template != null) GameObject.Instantiate(template, at, rotation, carrier);
        else Log.Warning("Projectile effect '" + effectName + "' could not be found.", shot.GameObject);
        return true;
    }

    /// <summary>Sorts hits nearest first (stable: hits at the same distance keep their order).</summary>
    public static void SortByDistance(List<RaycastHit> hits)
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
