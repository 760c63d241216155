using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>
/// The benchmark ragdoll (the same rig as the engine tests use): torso, head, two arms, two legs and a
/// weapon welded to the right hand; feet at y = 0, facing +z; parts are siblings under one root.
/// </summary>
internal static class BenchRagdoll
{
    public const int Bodies = 7;

    public readonly record struct PartSpec(string Name, Vector3 Centre, float Mass);

    // Shapes and joints, shared with the bare-library baseline.
    public static readonly Vector3 TorsoSize = new(0.5f, 0.7f, 0.3f);
    public const float HeadRadius = 0.16f;
    public const float LegRadius = 0.12f, LegHeight = 0.90f;
    public const float ArmRadius = 0.09f, ArmHeight = 0.70f;
    public static readonly Vector3 WeaponSize = new(0.06f, 0.06f, 1.0f);
    public const float LegSpring = 400, LegDamper = 15, ArmSpring = 60, ArmDamper = 3;
    public const float TorsoLift = 150, HeadLift = 30, WalkPush = 50;

    public static GameObject BuildTemplate(bool driver = true)
    {
        var root = GameObject.CreateDetached("ragdoll");
        var torso = Part(root, "torso", new Vector3(0, 1.25f, 0), 6f, go => go.AddComponent<BoxCollider>().Size = TorsoSize);
        var head = Part(root, "head", new Vector3(0, 1.80f, 0), 1f, go => go.AddComponent<SphereCollider>().Radius = HeadRadius);
        var neck = head.GameObject.AddComponent<CharacterJoint>();
        neck.ConnectedBody = torso;
        neck.Anchor = new Vector3(0, -0.18f, 0);
        neck.Axis = Vector3.UnitY; neck.SwingAxis = Vector3.UnitX;
        neck.LowTwistLimit = -40; neck.HighTwistLimit = 40; neck.Swing1Limit = 35; neck.Swing2Limit = 35;
        Rigidbody? rightArm = null;
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = Part(root, side < 0 ? "leg.L" : "leg.R", new Vector3(0.14f * side, 0.45f, 0), 5f, go => Capsule(go, LegRadius, LegHeight));
            Hinge(leg, torso, new Vector3(0, 0.45f, 0), -80, 80, LegSpring, LegDamper);
            var arm = Part(root, side < 0 ? "arm.L" : "arm.R", new Vector3(0.36f * side, 1.22f, 0), 1f, go => Capsule(go, ArmRadius, ArmHeight));
            Hinge(arm, torso, new Vector3(0, 0.31f, 0), -170, 60, ArmSpring, ArmDamper);
            if (side > 0) rightArm = arm;
        }
        var weapon = Part(root, "weapon", new Vector3(0.36f, 0.9f, 0.35f), 1f, go => go.AddComponent<BoxCollider>().Size = WeaponSize);
        var grip = weapon.GameObject.AddComponent<FixedJoint>();
        grip.ConnectedBody = rightArm;
        grip.Anchor = new Vector3(0, 0, -0.35f);
        foreach (var j in root.GetComponentsInChildren<Joint>(includeInactive: true))
        {
            var probe = j.GameObject.AddComponent<JointProbe>();
            probe.ConnectedLocal = j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor));
        }
        var drive = root.AddComponent<Driver>();
        drive.Torso = torso; drive.Head = head; drive.Weapon = weapon; drive.On = driver;
        if (!PhysicsBench.NoListeners) torso.GameObject.AddComponent<Bruises>();
        root.AddComponent<IgnoreOwnParts>();
        return root;
    }

    private static Rigidbody Part(GameObject root, string name, Vector3 at, float mass, Action<GameObject> shape)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = at;
        shape(go);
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

    private static void Hinge(Rigidbody limb, Rigidbody torso, Vector3 anchor, float min, float max, float spring, float damper)
    {
        var h = limb.GameObject.AddComponent<HingeJoint>();
        h.ConnectedBody = torso; h.Anchor = anchor; h.Axis = Vector3.UnitX;
        h.UseLimits = true; h.MinAngle = min; h.MaxAngle = max;
        h.UseSpring = true; h.Spring = spring; h.Damper = damper;
    }

    public static float WorstJointGap(GameObject ragdoll)
    {
        float worst = 0;
        foreach (var j in ragdoll.GetComponentsInChildren<Joint>())
        {
            if (j.ConnectedBody == null) continue;
            var probe = j.GameObject.GetComponent<JointProbe>()!;
            var a = j.Transform.TransformPoint(j.Anchor);
            var b = j.ConnectedBody.Transform.TransformPoint(probe.ConnectedLocal);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }
}

internal sealed class JointProbe : Component
{
    public Vector3 ConnectedLocal;
}

/// <summary>The upright force plus an optional walk toward <see cref="Heading"/>.</summary>
internal sealed class Driver : Component
{
    public Rigidbody? Torso, Head, Weapon;
    public bool On = true;
    public Vector3 Heading;

    protected override void FixedUpdate()
    {
        if (!On || Torso == null) return;
        Torso.AddForce(new Vector3(0, BenchRagdoll.TorsoLift, 0) + Heading * BenchRagdoll.WalkPush);
        Head?.AddForce(new Vector3(0, BenchRagdoll.HeadLift, 0));
        Torso.Velocity *= 0.99f;
        Torso.AngularVelocity = Vector3.Zero;
        if (Weapon.IsAlive()) Weapon.AddForce(new Vector3(0, 9.81f, 0), ForceMode.Acceleration);
    }
}

/// <summary>Counts hard impacts on the torso (stands in for the game's damage code).</summary>
internal sealed class Bruises : Component
{
    public int Hard;
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.LengthSquared() > 4f) Hard++;
    }
}

internal sealed class IgnoreOwnParts : Component
{
    protected override void Awake()
    {
        var cols = GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < cols.Count; i++)
            for (int k = i + 1; k < cols.Count; k++)
                Physics.IgnoreCollision(cols[i], cols[k]);
    }
}
