/*
 * Builds the ragdoll that the physics tests share and measures how well it holds together.
 * BuildTemplate makes the parts, joins them, records each joint's rest point in a JointProbe and
 * puts StandUp and IgnoreOwnParts on the root; tests then instantiate the template. In the copies,
 * IgnoreOwnParts acts on Awake and StandUp on each physics step. Torso, TiltDegrees and
 * WorstJointGap read a copy afterwards and rely on the part names and probes made here.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Physics;

/// <summary>
/// The test ragdoll: torso, head, two arms, two legs and a weapon welded to the right hand, feet at
/// y = 0, facing +z. Parts are siblings under one root so that each part's node is written on its own.
/// </summary>
internal static class TestRagdoll
{
    /// <summary>
    /// Torso, head, two legs, two arms and the weapon; the joints are the neck, two hips, two
    /// shoulders and the grip. Both counts are written by hand and must follow BuildTemplate.
    /// </summary>
    public const int BodyCount = 7;
    public const int JointCount = 6;

    public static GameObject BuildTemplate(int layer = 0)
    {
        var root = GameObject.CreateDetached("ragdoll");
        var torso = Part(root, "torso", new Vector3(0, 1.25f, 0), 6f, layer, go => go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.7f, 0.3f));
        var head = Part(root, "head", new Vector3(0, 1.80f, 0), 1f, layer, go => go.AddComponent<SphereCollider>().Radius = 0.16f);
        var neck = head.GameObject.AddComponent<CharacterJoint>();
        neck.ConnectedBody = torso;
        // Puts the joint at 1.80 − 0.18 = 1.62 m, midway between the torso's top at 1.60 and the
        // head's underside at 1.64.
        neck.Anchor = new Vector3(0, -0.18f, 0);
        neck.Axis = Vector3.UnitY; neck.SwingAxis = Vector3.UnitX;
        neck.LowTwistLimit = -40; neck.HighTwistLimit = 40; neck.Swing1Limit = 35; neck.Swing2Limit = 35;

        Rigidbody? rightArm = null;
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Part(root, side < 0 ? "leg.L" : "leg.R", new Vector3(0.14f * side, 0.45f, 0), 5f, layer, go => Capsule(go, 0.12f, 0.90f));
            // The anchor is in the leg's space: 0.45 + 0.45 = 0.90 m, the underside of the torso.
            // The shoulders below sit at 1.22 + 0.31 = 1.53 m.
            Hinge(leg, torso, new Vector3(0, 0.45f, 0), -80, 80, spring: 400, damper: 15);
            var arm = Part(root, side < 0 ? "arm.L" : "arm.R", new Vector3(0.36f * side, 1.22f, 0), 1f, layer, go => Capsule(go, 0.09f, 0.70f));
            Hinge(arm, torso, new Vector3(0, 0.31f, 0), -170, 60, spring: 60, damper: 3);
            // The right side is +x, where the weapon is placed; the grip needs this arm, so the
            // loop has to come first.
            if (side > 0) rightArm = arm;
        }
        var weapon = Part(root, "weapon", new Vector3(0.36f, 0.9f, 0.35f), 1f, layer, go => go.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.06f, 1.0f));
        var grip = weapon.GameObject.AddComponent<FixedJoint>();
        grip.ConnectedBody = rightArm;
        // Brings the grip back to z = 0.35 − 0.35 = 0, in line with the arm and near its lower
        // end.
        grip.Anchor = new Vector3(0, 0, -0.35f);

        foreach (var j in root.GetComponentsInChildren<Joint>(includeInactive: true))
        {
            var probe = j.GameObject.AddComponent<JointProbe>();
            // Taken in the build pose, where both ends of a joint coincide, and only once each
            // joint has its ConnectedBody. Stored in that body's space, the point stays valid
            // wherever a copy is placed.
            var anchorWorld = j.Transform.TransformPoint(j.Anchor);
            probe.ConnectedLocal = j.ConnectedBody!.Transform.InverseTransformPoint(anchorWorld);
        }
        var stand = root.AddComponent<StandUp>();
        stand.Torso = torso; stand.Head = head; stand.Weapon = weapon;
        root.AddComponent<IgnoreOwnParts>();
        return root;
    }

    private static Rigidbody Part(GameObject root, string name, Vector3 at, float mass, int layer, Action<GameObject> shape)
    {
        var go = new GameObject(name, root.Transform) { Layer = layer };
        go.Transform.LocalPosition = at;
        // The callback must add a collider, because the next line fetches it without a null check.
        shape(go);
        go.GetComponent<Collider>()!.Friction = 0.6f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    private static void Capsule(GameObject go, float radius, float height)
    {
        var c = go.AddComponent<CapsuleCollider>();
        // Direction 1 stands the capsule along y, which the anchors given as heights above its
        // centre count on.
        c.Radius = radius; c.Height = height; c.Direction = 1;
    }

    private static void Hinge(Rigidbody limb, Rigidbody torso, Vector3 anchor, float min, float max, float spring, float damper)
    {
        var h = limb.GameObject.AddComponent<HingeJoint>();
        h.ConnectedBody = torso;
        h.Anchor = anchor;
        // Limbs swing about x, forward and back, and the spring pulls them towards angle 0, the
        // pose they were built in.
        h.Axis = Vector3.UnitX;
        h.UseLimits = true; h.MinAngle = min; h.MaxAngle = max;
        h.UseSpring = true; h.Spring = spring; h.Damper = damper; h.TargetAngle = 0;
    }

    /// <summary>The largest distance between the two ends of any joint of this ragdoll, in metres.</summary>
    public static float WorstJointGap(GameObject ragdoll)
    {
        // Stays 0 when there are no joints to measure; a joint without a connected body is
        // skipped, as it has no second end to compare.
        float worst = 0;
        foreach (var j in ragdoll.GetComponentsInChildren<Joint>())
        {
            var probe = j.GameObject.GetComponent<JointProbe>()!;
            if (j.ConnectedBody == null) continue;
            var a = j.Transform.TransformPoint(j.Anchor);
            var b = j.ConnectedBody.Transform.TransformPoint(probe.ConnectedLocal);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }

    public static Transform Torso(GameObject ragdoll) => ragdoll.Transform.Find("torso")!;

    public static float TiltDegrees(GameObject ragdoll)
    {
        var up = Vector3.Transform(Vector3.UnitY, Torso(ragdoll).Rotation);
        // The y of the turned up vector is the cosine of the tilt: 0.9962 gives about 5 degrees,
        // whatever the yaw. The clamp matters because rounding can push y just past 1, where Acos
        // returns NaN.
        return MathF.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / MathF.PI;
    }
}

/// <summary>Where a joint's anchor sits on the connected body, for measuring how far a joint stretched.</summary>
internal sealed class JointProbe : Component
{
    public Vector3 ConnectedLocal;
}

/// <summary>The upright force: lifts torso and head, calms the torso, and holds the weapon up while gripped.</summary>
internal sealed class StandUp : Component
{
    public Rigidbody? Torso, Head, Weapon;
    public bool On = true;
    /// <summary>
    /// Together 180 N, and the weapon's own lift adds 9.81 N, against about 196 N of weight for 20
    /// kg; the legs carry the small rest.
    /// </summary>
    public float TorsoLift = 150f, HeadLift = 30f;

    protected internal override void FixedUpdate()
    {
        if (!On || Torso == null) return;
        Torso.AddForce(new Vector3(0, TorsoLift, 0));
        Head?.AddForce(new Vector3(0, HeadLift, 0));
        // Applied on each step, so 50 steps leave about 0.99^50 = 0.61 of the speed. Zeroing the
        // spin below stops a tilt from building up momentum.
        Torso.Velocity *= 0.99f;
        Torso.AngularVelocity = Vector3.Zero;
        // Acceleration mode ignores mass, so this offsets a gravity of 9.81 whatever the weapon
        // weighs.
        if (Weapon.IsAlive()) Weapon.AddForce(new Vector3(0, 9.81f, 0), ForceMode.Acceleration);
    }
}

/// <summary>Keeps the parts of one ragdoll from colliding with each other.</summary>
internal sealed class IgnoreOwnParts : Component
{
    protected internal override void Awake()
    {
        // Pairs name particular colliders, so each copy must register its own: 7 colliders give 21
        // pairs, and two ragdolls still collide with each other. The full name is needed below
        // because this namespace also ends in Physics.
        var cols = GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < cols.Count; i++)
            for (int k = i + 1; k < cols.Count; k++)
                Brawlfield.Engine.Physics.IgnoreCollision(cols[i], cols[k]);
    }
}
