/*
 * Checks which contact and trigger callbacks the physics world raises, and which pairs of
 * colliders it lets pass through each other. A test sets up a PhysicsScene, attaches ContactLog
 * components, steps the world, then reads the logs or the resting heights. The default ground has
 * its top at y = 0 and default boxes are one unit high, so a box on the ground rests at 0.5 and
 * one on top of another at 1.5. Filters are tested by that height: it shows whether two bodies
 * met.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Contacts_report_enter_once_stay_each_step_and_exit_on_separation_to_both_sides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = s.Box(new Vector3(0, 0.6f, 0));
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Step(30);
        Assert.Equal(1, log.Enter);
        Assert.Equal(1, groundLog.Enter);
        // The box starts 0.1 above the ground, so some of the 30 steps go to the fall. The
        // entering step is not a stay, which puts the ceiling at 29.
        Assert.InRange(log.Stay, 18, 29);
        Assert.Equal(log.Stay, groundLog.Stay);
        Assert.Equal(0, log.Exit);
        // A side is handed the collider of the other side, not its own.
        Assert.Equal(ground.GetComponent<BoxCollider>(), log.LastOther);

        // At 8 m/s upward the flight lasts about 2 * 8 / 9.81 = 1.6 s, so the box does not land
        // again while the later steps check that stays have stopped.
        box.Velocity = new Vector3(0, 8, 0);
        s.Step(10);
        Assert.Equal(1, log.Exit);
        Assert.Equal(1, groundLog.Exit);
        int stays = log.Stay;
        s.Step(5);
        Assert.Equal(stays, log.Stay);
    }

    [Fact]
    public void Contacts_go_to_the_body_object_of_a_child_collider_too()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent<Rigidbody>();
        var bodyLog = root.AddComponent<ContactLog>();
        // The body object has no collider of its own; the foot's collider belongs to the Rigidbody
        // above it. A single landing must therefore be reported once on the body object and once
        // on the child.
        var child = new GameObject("foot", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<SphereCollider>().Radius = 0.2f;
        var childLog = child.AddComponent<ContactLog>();
        s.Step(40);
        Assert.Equal(1, bodyLog.Enter);
        Assert.Equal(1, childLog.Enter);
        Assert.NotNull(rb);
    }

    [Fact]
    public void Destroying_a_body_reports_exit_to_the_other_side()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = s.Box(new Vector3(0, 0.6f, 0));
        s.Step(20);
        Assert.Equal(1, groundLog.Enter);
        // The box can no longer report anything itself, so the ground's log shows whether the
        // surviving side still gets its exit.
        GameObject.Destroy(box.GameObject);
        s.Step(3);
        Assert.Equal(1, groundLog.Exit);
    }

    [Fact]
    public void Destroying_a_body_inside_its_own_contact_callback_does_not_break_the_step()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
        {
            // Boxes stand 2 apart so they never touch, and start at rising heights so they land at
            // different times. Destruction then happens in several steps, while others are still
            // falling.
            var box = s.Box(new Vector3(i * 2, 1 + i * 0.3f, 0));
            var log = box.GameObject.AddComponent<ContactLog>();
            var go = box.GameObject;
            // Destroys the box at once, while the world is still handing out contacts. The local
            // go gives each handler its own box.
            log.OnEnter = _ => GameObject.DestroyImmediate(go);
            boxes.Add(box);
        }
        var survivor = s.Box(new Vector3(20, 1, 0));
        var survivorLog = survivor.GameObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.All(boxes, b => Assert.False(b.IsAlive()));
        Assert.Equal(1, survivorLog.Enter);
        // A failure inside the step would show in the runtime log even if it did not reach the
        // test.
        Assert.Equal(0, s.Runtime.Log.ErrorCount);
        // The survivor is the one body left; the ground has no Rigidbody and is not counted.
        Assert.Equal(0, s.World.BodyCount - 1);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4, 1, 4);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // The zone spans y 4.5 to 5.5, so a ball of radius 0.25 touches it at 5.75 and leaves at
        // 4.25. There is no ground, so a ball ending below 3 was not held up.
        var ball = s.Sphere(new Vector3(0, 8, 0), radius: 0.25f);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.Equal(1, zoneLog.TriggerEnter);
        Assert.Equal(1, zoneLog.TriggerExit);
        Assert.Equal(1, ballLog.TriggerEnter);
        Assert.Equal(1, ballLog.TriggerExit);
        Assert.True(zoneLog.TriggerStay > 0);
        // Trigger overlaps must not be reported as collisions as well.
        Assert.Equal(0, ballLog.Enter);
        Assert.Same(ball.GameObject.GetComponent<SphereCollider>(), zoneLog.LastOther);
        Assert.True(ball.Transform.Position.Y < 3, "the ball fell through");
    }

    [Fact]
    public void Disabling_a_trigger_reports_exit()
    {
        using var s = new PhysicsScene();
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.Radius = 3; trigger.IsTrigger = true;
        var ball = s.Sphere(Vector3.Zero, radius: 0.25f);
        // Without gravity the ball stays at the centre of the trigger, so switching the trigger
        // off is the only thing that can cause the exit.
        ball.UseGravity = false;
        var log = ball.GameObject.AddComponent<ContactLog>();
        s.Step(5);
        Assert.Equal(1, log.TriggerEnter);
        trigger.Enabled = false;
        s.Step(2);
        Assert.Equal(1, log.TriggerExit);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(3, 4);
        // Asked in reverse order on purpose: the rule holds for the pair, whichever layer is named
        // first.
        Assert.True(s.World.GetIgnoreLayerCollision(4, 3));
        s.Ground(y: 0, layer: 4);
        s.Ground(y: -5, layer: 0);
        var ghost = s.Box(new Vector3(0, 2, 0), layer: 3, name: "ghost");
        var solid = s.Box(new Vector3(5, 2, 0), layer: 0, name: "solid");
        s.Step(100);
        // The ghost misses the upper ground, on layer 4, and rests on the lower one at -5 + 0.5 =
        // -4.5. The solid box, on layer 0, stops on the upper ground at 0.5.
        Assert.InRange(ghost.Transform.Position.Y, -4.6f, -4.4f);
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_group_of_colliders_passes_through_itself_and_meets_the_rest()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bottom = s.Box(new Vector3(0, 0.5f, 0), name: "bottom");
        var ghost = s.Box(new Vector3(0, 2.5f, 0), name: "ghost");
        var top = s.Box(new Vector3(0, 4.5f, 0), name: "top");
        var group = new[] { bottom.GetComponent<Collider>()!, ghost.GetComponent<Collider>()! };
        s.World.IgnoreCollisions(group);
        // The pair is asked in reverse order, and the next line shows that a collider outside the
        // group is unaffected.
        Assert.True(s.World.GetIgnoreCollision(group[1], group[0]));
        Assert.False(s.World.GetIgnoreCollision(group[0], top.GetComponent<Collider>()!));
        s.Step(150);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);   // fell through the bottom box onto the ground
        Assert.InRange(top.Transform.Position.Y, 1.4f, 1.6f);       // rests on both
    }

    [Fact]
    public void One_pair_of_a_group_meets_again_while_the_others_still_pass_through()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var a = s.Box(new Vector3(0, 0.5f, 0), name: "a");
        var b = s.Box(new Vector3(0.3f, 0.5f, 0), name: "b");
        var c = s.Box(new Vector3(-0.3f, 0.5f, 0), name: "c");
        Collider ca = a.GetComponent<Collider>()!, cb = b.GetComponent<Collider>()!, cc = c.GetComponent<Collider>()!;
        // Unit boxes with centres 0.3 apart overlap by 0.7. With the group ignored they can rest
        // like that instead of being pushed apart.
        s.World.IgnoreCollisions([ca, cb, cc]);
        s.Step(20);
        Assert.InRange(b.Transform.Position.X - a.Transform.Position.X, 0.25f, 0.35f);   // overlapping, at rest
        s.World.IgnoreCollision(ca, cb, ignore: false);
        Assert.False(s.World.GetIgnoreCollision(ca, cb));
        Assert.True(s.World.GetIgnoreCollision(ca, cc) && s.World.GetIgnoreCollision(cb, cc));
        // Resting bodies may have gone to sleep, so both are woken for the restored pair to be
        // solved.
        a.WakeUp(); b.WakeUp();
        s.Step(60);
        // Two unit boxes side by side have centres 1 apart; 0.95 leaves room for a little overlap.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.95f, $"a and b {b.Transform.Position.X - a.Transform.Position.X} apart");
        // Being closer than 0.95 to at least one of the others shows that c still overlaps it, as
        // its own pairs remain ignored.
        Assert.True(MathF.Abs(c.Transform.Position.X - a.Transform.Position.X) < 0.95f || MathF.Abs(c.Transform.Position.X - b.Transform.Position.X) < 0.95f);
    }

    /// <summary>A box dropped on another: two colliders of one crowd that both pass through it never meet.</summary>
    [Theory]
    [InlineData(1, false, 1, false, true)]
    [InlineData(1, true, 1, false, true)]
    [InlineData(1, false, 1, true, true)]
    [InlineData(1, true, 1, true, false)]
    [InlineData(1, true, 2, true, true)]
    public void Two_colliders_of_one_crowd_that_both_pass_through_it_never_meet(int bottomCrowd, bool bottomPasses, int topCrowd, bool topPasses, bool meet)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bottom = s.Box(new Vector3(0, 0.5f, 0), name: "bottom");
        var top = s.Box(new Vector3(0, 2.5f, 0), name: "top");
        // The filter needs the same crowd and the pass flag on both colliders. Crowd 1 with both
        // flags set gives no contact; one flag missing, or crowds 1 and 2, and the boxes meet.
        bottom.GetComponent<Collider>()!.SetCrowd(bottomCrowd, bottomPasses);
        top.GetComponent<Collider>()!.SetCrowd(topCrowd, topPasses);
        s.Step(150);
        // On meeting, the top box rests on the bottom one at 1.5; otherwise it sinks through to
        // the ground at 0.5.
        Assert.InRange(top.Transform.Position.Y, meet ? 1.45f : 0.45f, meet ? 1.55f : 0.55f);
    }

    [Fact]
    public void Crowd_mates_resting_inside_each_other_push_apart_once_one_leaves_the_crowd()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var a = s.Box(new Vector3(0, 0.5f, 0), name: "a");
        var b = s.Box(new Vector3(0.3f, 0.5f, 0), name: "b");
        Collider ca = a.GetComponent<Collider>()!, cb = b.GetComponent<Collider>()!;
        ca.SetCrowd(1, passThrough: true);
        cb.SetCrowd(1, passThrough: true);
        s.Step(40);
        Assert.InRange(b.Transform.Position.X - a.Transform.Position.X, 0.25f, 0.35f);   // overlapping, at rest
        // Only a leaves. The pair needs both colliders in one crowd, so b meets a again although
        // b's own setting is unchanged.
        ca.SetCrowd(0, passThrough: false);   // a soldier dies: its corpse meets everything again
        Assert.Equal(0, ca.Crowd);
        a.WakeUp(); b.WakeUp();
        s.Step(60);
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.95f, $"a and b {b.Transform.Position.X - a.Transform.Position.X} apart");
    }

    [Fact]
    public void A_layer_changed_at_run_time_takes_effect_on_the_next_step()
    {
        using var s = new PhysicsScene();
        // Set before any body exists, but without effect on the box until it moves to layer 8.
        s.World.IgnoreLayerCollision(8, 0);
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = s.Box(new Vector3(0, 0.5f, 0));
        s.Step(20);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, groundLog.Enter);
        box.GameObject.Layer = 8;   // a dying soldier leaves the living
        // A single step must be enough to drop the contact and report the exit; the 20 steps after
        // it only give the box time to fall below the ground's top.
        s.Step(1);
        Assert.Equal(1, groundLog.Exit);
        s.Step(20);
        Assert.True(box.Transform.Position.Y < 0, $"box at {box.Transform.Position.Y}");
    }

    [Fact]
    public void A_listener_added_to_a_resting_body_hears_the_next_contact()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bottom = s.Box(new Vector3(0, 0.5f, 0), name: "bottom");
        s.Step(20);
        // Added while the box already rests on the ground. That old contact must not arrive as a
        // new enter, so the count of one belongs to the falling box.
        var log = bottom.GameObject.AddComponent<ContactLog>();
        s.Box(new Vector3(0, 3, 0), name: "top");   // lands after about 0.6 s
        s.Step(60);
        Assert.Equal(1, log.Enter);
        Assert.Equal("top", log.LastOther!.Name);
    }

    /// <summary>A ball thrown onto the ground lands once and rolls on: one contact, however it is detected.</summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.25f, true)]
    public void A_rolling_ball_keeps_one_contact_with_or_without_continuous_detection(float radius, bool continuous)
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = s.Sphere(new Vector3(0, 1, 0), radius: radius);
        ball.Continuous = continuous;
        var log = ball.GameObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(3, 0, 0);
        s.Step(150);
        Assert.True(ball.Transform.Position.X > 2, $"the ball rolled on to {ball.Transform.Position}");
        // A contact that flickers while the ball rolls would show up as a second enter or as an
        // exit.
        Assert.Equal((1, 0), (log.Enter, log.Exit));
        Assert.Equal((1, 0), (groundLog.Enter, groundLog.Exit));
        // The remaining steps go to the initial fall and the entering step; the lower bound
        // demands stays almost without a gap after landing.
        Assert.InRange(log.Stay, 120, 150);

        ball.Velocity = new Vector3(0, 6, 0);   // thrown up: it leaves the ground within the grace
        s.Step(10);
        Assert.Equal(1, log.Exit);
        Assert.Equal(1, groundLog.Exit);
    }

    /// <summary>
    /// Yields 2 * 3 * 3 = 18 cases, with the values in the parameter order of the test below.
    /// </summary>
    public static IEnumerable<object[]> RestingBodies()
    {
        foreach (var ground in new[] { "box", "terrain" })
            foreach (var size in new[] { 0.1f, 0.3f, 1f })
                foreach (var shape in new[] { "sphere", "box", "rolling sphere" })
                    yield return [ground, size, shape];
    }

    /// <summary>
    /// Bodies down to 0.1 m rest on the ground (a box, or a terrain mesh where the body sits on an edge
    /// between two triangles) with at most a few millimetres of overlap, and do not float either.
    /// </summary>
    [Theory, MemberData(nameof(RestingBodies))]
    public void Small_bodies_rest_on_the_ground_and_do_not_sink_into_it(string ground, float size, string shape)
    {
        using var s = new PhysicsScene();
        if (ground == "box") s.Ground(); else s.TerrainGrid(20, 2);
        float half = size / 2;
        var start = new Vector3(0.5f, half + 0.3f, 0);   // z = 0: along the edges between the terrain's cells
        var rb = shape == "box" ? s.Box(start, size: new Vector3(size)) : s.Sphere(start, radius: half);
        if (shape == "rolling sphere") rb.Velocity = new Vector3(2, 0, 0);
        // Lets the body fall its 0.3 and settle, so that the landing itself is not measured.
        s.Step(60);
        float deepest = float.MinValue, highest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            // Positive when sunk, negative when floating. With size 0.1, half is 0.05: a centre at
            // 0.048 gives 0.002 sunk, one at 0.055 gives -0.005, a gap of 5 mm.
            float depth = half - rb.Transform.Position.Y;
            // Keeps the worst value of the 90 steps, so one bad step is enough to fail.
            deepest = MathF.Max(deepest, depth);
            highest = MathF.Max(highest, -depth);
        }
        Assert.True(deepest <= 0.003f, $"sank {deepest * 1000:F1} mm into the ground");
        Assert.True(highest <= 0.008f, $"floated {highest * 1000:F1} mm above the ground");
    }
}
