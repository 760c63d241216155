/*
 * Builds a seven-part jointed figure and measures how well it holds together and how far it leans.
 * BuildTemplate places the parts through Part, ties them with joints and, once the connections are
 * set, stores each joint's far end in a JointProbe. The root then gets StandUp, which needs the
 * finished bodies, and IgnoreOwnParts. WorstJointGap reads the probes back, so it needs a ragdoll
 * whose joints carry them, and TiltDegrees finds the torso by the name given at build time.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Testing;

/// <summary>
/// The test ragdoll: torso, head, two arms, two legs and a weapon welded to the right hand, feet at
/// y = 0, facing +z. Parts are siblings under one root so that each part's node is written on its
/// own. The engine's tests and the physics benchmarks (with their bare-library baseline) build it
/// from these values.
/// </summary>
public static class TestRagdoll
{
    public const int BODY_COUNT = 7;
    /// <summary>
    /// One joint on each part except the torso: neck, two hips, two shoulders and the weapon's
    /// grip. Keep both counts in step with BuildTemplate.
    /// </summary>
    public const int JOINT_COUNT = 6;

    public static readonly Vector3 TorsoSize = new(0.5f, 0.7f, 0.3f);
    public const float HEAD_RADIUS = 0.16f;
    public const float LEG_RADIUS = 0.12f, LEG_HEIGHT = 0.90f;
    public const float ARM_RADIUS = 0.09f, ARM_HEIGHT = 0.70f;
    public static readonly Vector3 WeaponSize = new(0.06f, 0.06f, 1.0f);
    public const float LEG_SPRING = 400, LEG_DAMPER = 15, ARM_SPRING = 60, ARM_DAMPER = 3;
    /// <summary>The upright force on torso and head, and the push of a walk.</summary>
    public const float TORSO_LIFT = 150, HEAD_LIFT = 30, WALK_PUSH = 50;

    /// <param name="layer">Layer of every part.</param>
    /// <param name="standing">Whether the upright force starts switched on.</param>
    public static GameObject BuildTemplate(int layer = 0, bool standing = true)
    {
        var root = GameObject.CreateDetached("ragdoll");
        var torso = Part(root, "torso", new Vector3(0, 1.25f, 0), 6f, layer, go => go.AddComponent<BoxCollider>().Size = TorsoSize);
        var head = Part(root, "head", new Vector3(0, 1.80f, 0), 1f, layer, go => go.AddComponent<SphereCollider>().Radius = HEAD_RADIUS);
        var neck = head.GameObject.AddComponent<CharacterJoint>();
        neck.ConnectedBody = torso;
        // In the head's own space: 1.80 - 0.18 = 1.62, inside the narrow gap between the torso's
        // top (1.60) and the bottom of the head (1.64).
        neck.Anchor = new Vector3(0, -0.18f, 0);
        neck.Axis = Vector3.UnitY; neck.SwingAxis = Vector3.UnitX;
        neck.LowTwistLimit = -40; neck.HighTwistLimit = 40; neck.Swing1Limit = 35; neck.Swing2Limit = 35;

        Rigidbody? rightArm = null;
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Part(root, side < 0 ? "leg.L" : "leg.R", new Vector3(0.14f * side, 0.45f, 0), 5f, layer, go => Capsule(go, LEG_RADIUS, LEG_HEIGHT));
            // The hip lies at 0.45 + 0.45 = 0.90, exactly the torso's lower face (1.25 - 0.35).
            // Moving or resizing either part means moving this anchor too.
            Hinge(leg, torso, new Vector3(0, 0.45f, 0), -80, 80, LEG_SPRING, LEG_DAMPER);
            var arm = Part(root, side < 0 ? "arm.L" : "arm.R", new Vector3(0.36f * side, 1.22f, 0), 1f, layer, go => Capsule(go, ARM_RADIUS, ARM_HEIGHT));
            Hinge(arm, torso, new Vector3(0, 0.31f, 0), -170, 60, ARM_SPRING, ARM_DAMPER);
            // The +x arm is kept because the weapon is joined to it after the loop.
            if (side > 0) rightArm = arm;
        }
        var weapon = Part(root, "weapon", new Vector3(0.36f, 0.9f, 0.35f), 1f, layer, go => go.AddComponent<BoxCollider>().Size = WeaponSize);
        var grip = weapon.GameObject.AddComponent<FixedJoint>();
        grip.ConnectedBody = rightArm;
        // Puts the grip at z = 0.35 - 0.35 = 0 and y = 0.9, just above the lower end of the arm
        // (1.22 - 0.35 = 0.87).
        grip.Anchor = new Vector3(0, 0, -0.35f);

        // Must follow the last ConnectedBody assignment. Both ends of a joint coincide in the
        // build pose, so the same world point, expressed in the connected body's space, gives the
        // far end and a starting gap of zero.
        foreach (var j in root.GetComponentsInChildren<Joint>(includeInactive: true))
        {
            var probe = j.GameObject.AddComponent<JointProbe>();
            var anchorWorld = j.Transform.TransformPoint(j.Anchor);
            probe.ConnectedLocal = j.ConnectedBody!.Transform.InverseTransformPoint(anchorWorld);
        }
        var stand = root.AddComponent<StandUp>();
        stand.Torso = torso; stand.Head = head; stand.Weapon = weapon; stand.On = standing;
        root.AddComponent<IgnoreOwnParts>();
        return root;
    }

    private static Rigidbody Part(GameObject root, string name, Vector3 at, float mass, int layer, Action<GameObject> shape)
    {
        var go = new GameObject(name, root.Transform) { Layer = layer };
        go.Transform.LocalPosition = at;
        shape(go);
        // Relies on the shape callback having just added a collider.
        go.GetComponent<Collider>()!.Friction = 0.6f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    private static void Capsule(GameObject go, float radius, float height)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius; c.Height = height; c.Direction = 1;
    }

    /// <summary>
    /// The joint sits on the limb, so the anchor is in limb space. Target angle 0 makes the spring
    /// pull back towards the build pose.
    /// </summary>
    private static void Hinge(Rigidbody limb, Rigidbody torso, Vector3 anchor, float min, float max, float spring, float damper)
    {
        var h = limb.GameObject.AddComponent<HingeJoint>();
        h.ConnectedBody = torso;
        h.Anchor = anchor;
        h.Axis = Vector3.UnitX;
        h.UseLimits = true; h.MinAngle = min; h.MaxAngle = max;
        h.UseSpring = true; h.Spring = spring; h.Damper = damper; h.TargetAngle = 0;
    }

    /// <summary>The largest distance between the two ends of any joint of this ragdoll, in metres.</summary>
    public static float WorstJointGap(GameObject ragdoll)
    {
        float worst = 0;
        foreach (var j in ragdoll.GetComponentsInChildren<Joint>())
        {
            var probe = j.GameObject.GetComponent<JointProbe>()!;
            // A joint without a connected body has no second end to measure and is skipped; with
            // no joints left the result is 0.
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
        // The height of the turned up vector is the cosine of the tilt, so turning about the
        // vertical does not count: upright gives 0 degrees, lying flat 90, upside down 180. The
        // clamp stops rounding just past 1 from making Acos return NaN.
        var up = Vector3.Transform(Vector3.UnitY, Torso(ragdoll).Rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / MathF.PI;
    }
}
