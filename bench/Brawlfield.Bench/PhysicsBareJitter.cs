/*
 * Steps the benchmark armies directly on Jitter, giving PhysicsBench.StepCost a figure to compare
 * with the engine layer's. StepCost builds the world and ground, has Build assemble one jointed
 * doll per army place, then pushes the dolls and steps the world, timing only the steps after the
 * warm-up. Poses, ground mesh, time step and switches come from PhysicsBench, and sizes, forces
 * and springs from TestRagdoll. The comparison holds only while this set-up matches the layer's,
 * so a change to one side has to be mirrored on the other.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Brawlfield.Testing;

namespace Brawlfield.Bench;

/// <summary>
/// The same armies built straight on the physics library, without the engine layer: the baseline
/// that the layer's overhead is measured against. Same shapes, masses, joints, filter and pushes.
/// </summary>
internal static class BareJitter
{
    private sealed class OwnPartsFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair before any contact is computed. Two bodies with the same
        /// integer tag belong to one doll and are dropped; the ground has no tag, so it still meets
        /// every doll.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
            return !(sa.RigidBody.Tag is int x && sb.RigidBody.Tag is int y && x == y);
        }
    }

    private sealed class Doll
    {
        public RigidBody Torso = null!, Head = null!, Weapon = null!;
        public JVector Heading;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Returns the mean milliseconds per measured step; steps has to be above zero because it is
    /// the divisor.
    /// </summary>
    public static double StepCost(int n, int warmup, int steps, int threads, bool deterministic, bool persistent = false)
    {
        // Changes the library's shared thread pool, not just this world; 0 leaves the pool at its
        // current size.
        if (threads > 0) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        using var world = new World
        {
            SubstepCount = 2,
            SolverIterations = (4, 2),
            AllowDeactivation = true,
            SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            ThreadModel = persistent ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular,
            EnableAuxiliaryContactPoints = !PhysicsBench.NoAux,
        };
        world.BroadPhaseFilter = new OwnPartsFilter();
        var ground = world.CreateRigidBody();
        if (PhysicsBench.BoxGround)
        {
            // The box is 1 m thick, so a centre at −0.5 puts its top at y = 0, level with the mesh
            // ground.
            ground.Position = new JVector(0, -0.5f, 0);
            ground.AddShape(new BoxShape(120, 1, 120), MassInertiaUpdateMode.Preserve);
        }
        else
        {
            // 60 cells of 2 m make a 120 m square, the same footprint as the box.
            var (v, idx) = PhysicsBench.Grid(60, 2f);
            var jv = new JVector[v.Length];
            for (int i = 0; i < v.Length; i++) jv[i] = J(v[i]);
            var mesh = new TriangleMesh(jv, idx, true);
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        }
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.8f;

        var dolls = new List<Doll>();
        int id = 0;
        foreach (var (pos, yaw, heading) in PhysicsBench.Armies(n))
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            // All bodies of a doll share this id as their tag, which is what the filter compares.
            dolls.Add(Build(world, pos, rot, heading, id++));
        }

        float dt = PhysicsBench.DT;
        var sw = new Stopwatch();
        double sum = 0;
        long a0 = 0;
        for (int s = 0; s < warmup + steps; s++)
        {
            // The pushes fall inside the timed span because the layer's figure covers its whole
            // frame too.
            sw.Restart();
            foreach (var d in dolls)
            {
                // The constants are forces, so each is multiplied by dt to give the impulse for
                // one step.
                var lift = JVector.UnitY * (TestRagdoll.TORSO_LIFT * dt) + d.Heading * (TestRagdoll.WALK_PUSH * dt);
                d.Torso.ApplyImpulse(lift, true);
                d.Head.ApplyImpulse(JVector.UnitY * (TestRagdoll.HEAD_LIFT * dt), true);
                d.Torso.Velocity *= 0.99f;
                d.Torso.AngularVelocity = JVector.Zero;
                // Cancels one step of gravity, 9.81 × 0.02 = 0.196 m/s, so the weapon does not
                // weigh on the arm.
                d.Weapon.Velocity += JVector.UnitY * (9.81f * dt);
            }
            world.Step(dt, true);
            if (s >= warmup) sum += sw.Elapsed.TotalMilliseconds;
            // Read after the last warm-up step, so the set-up and warm-up allocations stay out of
            // the per-step figure.
            if (s == warmup - 1) a0 = GC.GetTotalAllocatedBytes(true);
        }
        if (Environment.GetCommandLineArgs().Contains("--timings"))
        {
            PhysicsBench.PrintTimings("bare", world);
            Console.WriteLine($"  bare alloc {(GC.GetTotalAllocatedBytes(true) - a0) / steps} B/step");
        }
        return sum / steps;
    }

    /// <summary>
    /// Builds one doll in its upright pose. Bodies and joint anchors are given in doll space and
    /// turned into world space by P, so the joints start out satisfied and do not jerk on the first
    /// step.
    /// </summary>
    private static Doll Build(World w, Vector3 root, Quaternion rot, Vector3 heading, int id)
    {
        Vector3 P(float x, float y, float z) => root + Vector3.Transform(new Vector3(x, y, z), rot);
        var q = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        RigidBody Body(Vector3 at, RigidBodyShape shape, float mass)
        {
            var b = w.CreateRigidBody();
            b.Position = J(at); b.Orientation = q;
            b.AddShape(shape);
            // Has to follow AddShape: the inertia is worked out from the attached shape and scaled
            // to this mass.
            b.SetMassInertia(mass);
            b.Friction = 0.6f;
            float a = 0.05f * PhysicsBench.DT;
            // The pair is linear and angular damping. With a = 0.05 × 0.02 = 0.001 the angular
            // part is 0.001 / 1.001, so what remains is 1 / (1 + a), which stays positive however
            // large a becomes.
            b.Damping = (0, a / (1 + a));
            b.Tag = id;
            return b;
        }
        var axisX = J(Vector3.Transform(Vector3.UnitX, rot));
        var up = J(Vector3.Transform(Vector3.UnitY, rot));
        var torso = Body(P(0, 1.25f, 0), new BoxShape(J(TestRagdoll.TorsoSize)), 6);
        var head = Body(P(0, 1.80f, 0), new SphereShape(TestRagdoll.HEAD_RADIUS), 1);
        // The neck takes three constraints: the socket holds the point, the twist limit allows 40
        // degrees either way, and the cone limits the tilt to 35.
        w.CreateConstraint<BallSocket>(head, torso).Initialize(J(P(0, 1.62f, 0)));
        w.CreateConstraint<TwistAngle>(head, torso).Initialize(up, up, AngularLimit.FromDegree(-40, 40));
        w.CreateConstraint<ConeLimit>(head, torso).Initialize(up, AngularLimit.FromDegree(0, 35));
        RigidBody? rightArm = null;
        foreach (var side in new[] { -1f, 1f })
        {
            // The capsule's length excludes its round ends, so two radii are taken off the full
            // height.
            var leg = Body(P(0.14f * side, 0.45f, 0), new CapsuleShape(TestRagdoll.LEG_RADIUS, TestRagdoll.LEG_HEIGHT - 2 * TestRagdoll.LEG_RADIUS), 5);
            Hinge(w, leg, torso, J(P(0.14f * side, 0.9f, 0)), axisX, -80, 80, TestRagdoll.LEG_SPRING, TestRagdoll.LEG_DAMPER);
            var arm = Body(P(0.36f * side, 1.22f, 0), new CapsuleShape(TestRagdoll.ARM_RADIUS, TestRagdoll.ARM_HEIGHT - 2 * TestRagdoll.ARM_RADIUS), 1);
            Hinge(w, arm, torso, J(P(0.36f * side, 1.53f, 0)), axisX, -170, 60, TestRagdoll.ARM_SPRING, TestRagdoll.ARM_DAMPER);
            if (side > 0) rightArm = arm;
        }
        var weapon = Body(P(0.36f, 0.9f, 0.35f), new BoxShape(J(TestRagdoll.WeaponSize)), 1);
        // The anchor is at the hand, below the arm's centre and behind the weapon's. The loop
        // always reaches side 1, so rightArm is set by now.
        _ = new WeldJoint(w, weapon, rightArm!, J(P(0.36f, 0.9f, 0)));
        return new Doll { Torso = torso, Head = head, Weapon = weapon, Heading = J(heading) };
    }

    /// <summary>
    /// Joins a limb to the torso: the socket fixes the point, the hinge leaves one axis free
    /// between min and max degrees, and the servo acts as a damped spring about that axis.
    /// </summary>
    private static void Hinge(World w, RigidBody limb, RigidBody torso, JVector at, JVector axis, float min, float max, float k, float c)
    {
        w.CreateConstraint<BallSocket>(limb, torso).Initialize(at);
        w.CreateConstraint<HingeAngle>(limb, torso).Initialize(axis, AngularLimit.FromDegree(min, max));
        var servo = w.CreateConstraint<TwistServo>(limb, torso);
        servo.Initialize(axis);
        servo.MaximumTorque = float.PositiveInfinity;
        // Turns spring k and damper c into solver terms for one substep; the 2 must equal the
        // world's SubstepCount. With k = 100 and c = 10, h is 0.01, denom is 11, softness 0.091
        // and bias 0.02 × 100 / 11 = 0.18.
        float h = PhysicsBench.DT / 2, denom = c + h * k;
        servo.Softness = 1 / denom;
        servo.Bias = PhysicsBench.DT * k / denom;
    }
}
