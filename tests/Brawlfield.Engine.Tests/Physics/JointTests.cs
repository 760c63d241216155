/*
 * Tests the joint components against hand-worked physics: break limits, force readings, hinge
 * limits, motor and spring, swing and twist limits, locked axes, and joints inside copied objects.
 * Most tests build a PhysicsScene, add bodies and joints, step it, and compare positions, angles
 * or forces with the expected numbers. A step is 0.02 s, so 50 steps are one second, and the step
 * counts are chosen to let a motion finish or settle. A joint with no ConnectedBody holds its body
 * to a fixed place in the world. Breaks are counted by a ContactLog on the jointed body.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Hangs a 0.4 m box from the world at height 5. The ContactLog sits on the same object as the
    /// joint so that it hears of a break. The default mass of 2 is relied on by the break test,
    /// which works out the weight as 2 · 9.81.
    /// </summary>
    private static (Rigidbody body, FixedJoint joint, ContactLog log) Hanging(PhysicsScene s, float breakForce, float mass = 2f)
    {
        var rb = s.Box(new Vector3(0, 5, 0), size: new Vector3(0.4f, 0.4f, 0.4f), mass: mass);
        var joint = rb.GameObject.AddComponent<FixedJoint>();
        joint.BreakForce = breakForce;
        var log = rb.GameObject.AddComponent<ContactLog>();
        return (rb, joint, log);
    }

    /// <summary>
    /// loadShare is the weight as a share of the break force. The weight is 19.62 N, so 0.9 gives a
    /// limit of 21.8 N, which holds, and 1.1 gives about 17.8 N, which breaks.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1.1f, true)]
    public void A_fixed_joint_holds_below_its_break_force_and_breaks_above_it(float loadShare, bool breaks)
    {
        using var s = new PhysicsScene();
        const float weight = 2f * 9.81f;
        var (rb, joint, log) = Hanging(s, weight / loadShare);
        // Two seconds: a freed box falls about 19.6 m from height 5, and with no ground in the
        // scene it ends well below zero.
        s.Step(100);
        if (breaks)
        {
            Assert.Equal(1, log.JointBreaks);
            // The reported force is the limit that was set (about 17.8 N), not the 19.62 N load
            // that passed it.
            Assert.Equal(weight / loadShare, log.BreakForce, 3);
            Assert.False(joint.IsAlive());
            Assert.True(rb.Transform.Position.Y < 0, "the body fell once free");
        }
        else
        {
            Assert.Equal(0, log.JointBreaks);
            Assert.True(joint.IsAlive());
            Assert.Equal(weight, joint.CurrentForce.Length(), 1);
            Assert.Equal(5f, rb.Transform.Position.Y, 2);
        }
    }

    /// <summary>
    /// The force readings are the impulses over all substeps divided by the step, whether or not a
    /// break limit is set: a 2 kg box hanging still carries its weight, and a pendulum released
    /// level pulls three times its weight at the bottom of its swing (mg + m·v²/L with v² = 2gL).
    /// </summary>
    [Theory]
    [InlineData(false, 1)] [InlineData(false, 2)] [InlineData(false, 4)]
    [InlineData(true, 1)] [InlineData(true, 2)] [InlineData(true, 4)]
    public void Joint_force_readings_cover_the_whole_step_with_or_without_a_break_limit(bool limited, int substeps)
    {
        const float m = 2f, g = 9.81f;
        // 1e6 N is far beyond any load here, so the limited cases take the path with a limit set
        // but never break.
        float limit = limited ? 1e6f : float.PositiveInfinity;
        using var s = new PhysicsScene(substeps: substeps);
        var (_, hanging, _) = Hanging(s, limit, m);
        hanging.BreakTorque = limit;

        // The anchor one metre to the left puts the pivot at (10, 5, 0), so the bob starts level
        // with L = 1, well clear of the hanging box. It is small to act nearly as a point mass,
        // and angular drag is off because it would slow the swing and lower the peak.
        var bob = s.Box(new Vector3(11, 5, 0), size: new Vector3(0.1f, 0.1f, 0.1f), mass: m);
        bob.AngularDrag = 0;
        var pivot = bob.GameObject.AddComponent<HingeJoint>();
        pivot.Anchor = new Vector3(-1, 0, 0);
        pivot.Axis = Vector3.UnitZ;
        pivot.BreakForce = limit;
        float peak = 0;
        // The bob needs about 0.59 s, or 30 steps, to reach the bottom, so 40 steps take it past
        // the peak. The highest reading is kept because the bottom falls between steps.
        for (int i = 0; i < 40; i++) { s.Step(); peak = MathF.Max(peak, pivot.CurrentForce.Length()); }

        Assert.Equal(m * g, hanging.CurrentForce.Length(), m * g * 0.01f);
        Assert.True(hanging.CurrentTorque.Length() < 0.05f, $"torque {hanging.CurrentTorque}");
        // Three times the weight is 58.86 N, with 3 % allowed.
        Assert.Equal(3 * m * g, peak, 3 * m * g * 0.03f);
    }

    /// <summary>With hundreds of joints the substep sums are split over the library's workers.</summary>
    [Fact]
    public void Force_readings_of_many_joints_add_up_on_the_worker_threads_too()
    {
        using var host = new HeadlessHost(0);
        // The world is set up by hand to turn Multithreaded on. MakeCurrent comes before the
        // objects are created, since they are built without naming a host.
        host.Runtime.AddModule(new PhysicsWorld(new PhysicsSettings { Multithreaded = true }));
        host.Runtime.MakeCurrent();
        var joints = new List<FixedJoint>();
        for (int i = 0; i < 800; i++)
        {
            var go = new GameObject("hanging");
            // A grid of 40 by 20 boxes, 2 m apart, so the 0.4 m boxes never touch and each joint
            // carries just its own weight. Box 41, for example, hangs at x = 2, z = 2.
            go.Transform.Position = new Vector3(i % 40 * 2, 5, i / 40 * 2);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            go.AddComponent<Rigidbody>().Mass = 2;
            joints.Add(go.AddComponent<FixedJoint>());
        }
        host.RunFrames(20);
        Assert.All(joints, j => Assert.Equal(2 * 9.81f, j.CurrentForce.Length(), 0.1f));
    }

    [Fact]
    public void A_sudden_jerk_within_one_step_counts_in_full()
    {
        using var s = new PhysicsScene(substeps: 4);
        // The limit of 200 N is ten times the weight, so hanging alone cannot break the joint; the
        // first steps prove that before the jerk.
        var (rb, joint, log) = Hanging(s, 200f);
        s.Step(5);
        Assert.True(joint.IsAlive());
        // The jerk is 2.5 times the limit only when the impulses of all four substeps are summed;
        // a reading from one late substep could miss it.
        rb.AddForce(new Vector3(0, 0, 10f), ForceMode.Impulse);   // 10 N·s in one 0.02 s step ≈ 500 N
        s.Step(1);
        Assert.Equal(1, log.JointBreaks);
    }

    [Fact]
    public void A_hinge_keeps_its_limits_and_its_motor_turns_it()
    {
        using var s = new PhysicsScene();
        var door = s.Box(new Vector3(0.5f, 2, 0), size: new Vector3(1, 2, 0.1f), mass: 5);
        // Without gravity the test's torque is the only load. The anchor puts the hinge line
        // through (0, 2, 0), along the door's edge.
        door.UseGravity = false;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = new Vector3(0, 1, 0);
        hinge.UseLimits = true; hinge.MinAngle = -30; hinge.MaxAngle = 30;
        // The torque is given again before each step, pushing the door against its stop for a
        // second. The 3° of slack allows for a limit that gives a little under load, and Abs
        // leaves open which way counts as positive. The second loop drives it to the opposite
        // stop.
        for (int i = 0; i < 50; i++) { door.AddTorque(new Vector3(0, 20, 0)); s.Step(); }
        Assert.InRange(MathF.Abs(hinge.Angle), 27, 33);
        for (int i = 0; i < 50; i++) { door.AddTorque(new Vector3(0, -20, 0)); s.Step(); }
        Assert.InRange(MathF.Abs(hinge.Angle), 27, 33);
        // the hinge point stays put
        var anchor = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 2, 0)) < 0.02f, $"anchor drifted to {anchor}");

        // The limits go off first, or the door would stop at 30° instead of turning on.
        hinge.UseLimits = false;
        hinge.UseMotor = true; hinge.MotorTargetVelocity = 90; hinge.MotorForce = 500;
        s.Step(25);
        // The motor's target is in degrees per second while AngularVelocity is in radians: 90°/s
        // is about 1.57 rad/s.
        Assert.Equal(MathF.PI / 2, MathF.Abs(door.AngularVelocity.Y), 1);
    }

    [Fact]
    public void A_hinge_spring_pulls_back_to_its_target_angle()
    {
        using var s = new PhysicsScene();
        var arm = s.Box(new Vector3(0.5f, 2, 0), size: new Vector3(1, 0.1f, 0.1f), mass: 1);
        arm.UseGravity = false;
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseSpring = true; hinge.Spring = 20; hinge.Damper = 2; hinge.TargetAngle = 40;
        // Three seconds let the damped spring come to rest. The angle is compared rounded to whole
        // degrees and with its sign, so the second target, across zero, also checks the direction.
        s.Step(150);
        Assert.Equal(40f, hinge.Angle, 0);
        hinge.TargetAngle = -20;
        s.Step(150);
        Assert.Equal(-20f, hinge.Angle, 0);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        using var s = new PhysicsScene();
        var a = s.Box(new Vector3(0, 5, 0), name: "a");
        var b = s.Box(new Vector3(0.6f, 5, 0), name: "b");   // overlapping by 0.4 m
        a.UseGravity = b.UseGravity = false;
        // The joint sits on b but the log on a: the missing contact is between the joined pair,
        // whichever side holds the joint.
        var j = b.GameObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = a;
        var log = a.GameObject.AddComponent<ContactLog>();
        s.Step(10);
        Assert.Equal(0, log.Enter);
        // The flag is changed while the joint is live, and must take effect without rebuilding it.
        j.EnableCollision = true;
        s.Step(2);
        Assert.Equal(1, log.Enter);
    }

    [Fact]
    public void A_character_joint_limits_swing_and_twist()
    {
        using var s = new PhysicsScene(substeps: 4);
        var torso = s.Box(new Vector3(0, 5, 0), mass: 10, name: "torso");
        // A kinematic torso does not give way, so the limb's angle to the world is its angle to
        // the torso.
        torso.IsKinematic = true;
        var limb = s.Box(new Vector3(0, 4, 0), size: new Vector3(0.2f, 1, 0.2f), mass: 1, name: "limb");
        limb.UseGravity = false;
        var j = limb.GameObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = torso;
        // The anchor is the limb's top, at (0, 4.5, 0), which is also the underside of the torso.
        j.Anchor = new Vector3(0, 0.5f, 0);
        j.Axis = Vector3.UnitY;
        j.SwingAxis = Vector3.UnitX;
        j.Swing1Limit = 30; j.Swing2Limit = 30; j.LowTwistLimit = -10; j.HighTwistLimit = 10;
        // Pushing the lower end along z swings the limb about x. The point is taken straight below
        // the centre in world space, so it does not turn with the limb.
        for (int i = 0; i < 40; i++) { limb.AddForceAtPosition(new Vector3(0, 0, 5), limb.Transform.Position - new Vector3(0, 0.5f, 0)); s.Step(); }
        // Despite its name, this is the limb's own up direction; its angle to world up is the
        // swing. At 30° the dot product is about 0.866. The clamp matters because rounding can
        // take the product just over 1, where Acos returns NaN.
        var down = Vector3.Transform(Vector3.UnitY, limb.Rotation);
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(down, Vector3.UnitY), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(swing, 20, 36);
        for (int i = 0; i < 40; i++) { limb.AddTorque(new Vector3(0, 2, 0)); s.Step(); }
        // The upper bound leaves 4° over the 10° limit; the lower one proves that the limb did
        // twist.
        Assert.InRange(MathF.Abs(j.TwistAngle), 5, 14);
    }

    [Fact]
    public void A_configurable_joint_locks_what_it_is_told()
    {
        using var s = new PhysicsScene();
        var rail = s.Box(new Vector3(0, 5, 0), size: new Vector3(0.3f, 0.3f, 0.3f));
        // Gravity stays on to load the locked y axis; x is the one motion left free.
        rail.UseGravity = true;
        var j = rail.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = JointMotion.Free; j.YMotion = JointMotion.Locked; j.ZMotion = JointMotion.Locked;
        j.AngularXMotion = JointMotion.Locked; j.AngularYMotion = JointMotion.Locked; j.AngularZMotion = JointMotion.Locked;
        s.Step();
        // The push has equal parts along x and z. Unhindered, 25 steps would carry it 1 m each
        // way, so z staying at 0 shows the lock.
        rail.Velocity = new Vector3(2, 0, 2);
        s.Step(25);
        var p = rail.Transform.Position;
        Assert.True(p.X > 0.5f, $"slides along x: {p}");
        Assert.Equal(5f, p.Y, 1);
        Assert.Equal(0f, p.Z, 1);
    }

    [Fact]
    public void A_copied_ragdoll_gets_its_own_bodies_and_joints()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var template = TestRagdoll.BuildTemplate();
        var a = GameObject.Instantiate(template, new Vector3(-3, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        s.Step(2);
        // Counts the bodies of the two copies alone, so the template itself must put none into the
        // world.
        Assert.Equal(2 * TestRagdoll.BODY_COUNT, s.World.BodyCount);
        foreach (var copy in new[] { a, b })
        {
            var torso = copy.Transform.Find("torso")!.GameObject.GetComponent<Rigidbody>();
            foreach (var j in copy.GetComponentsInChildren<Joint>())
            {
                Assert.NotNull(j.ConnectedBody);
                // A copied joint must point at the body in its own copy; one still pointing at the
                // template or the other copy fails here.
                Assert.True(j.ConnectedBody!.Transform.IsChildOf(copy.Transform), $"{j.Name} is joined inside its own copy");
            }
            Assert.Equal(torso, copy.Transform.Find("head")!.GameObject.GetComponent<Joint>()!.ConnectedBody);
        }
        s.Step(100);
        // limp ragdolls fall down in their own places, limbs still attached
        foreach (var copy in new[] { a, b })
            Assert.True(TestRagdoll.WorstJointGap(copy) < 0.05f, $"joint gap {TestRagdoll.WorstJointGap(copy)}");
        // Each copy must still be on its own side after two seconds, which a joint tying the two
        // together would upset.
        Assert.True(a.Transform.Find("torso")!.position().X < 0 && b.Transform.Find("torso")!.position().X > 0);
    }
}
