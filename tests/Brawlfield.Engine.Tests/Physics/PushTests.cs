/*
 * Checks how a Rigidbody answers pushes, drag, moved nodes, sleep and changes to its colliders,
 * against values worked out by hand. Each test owns a PhysicsScene, sets up a few bodies, and
 * moves time on only through Step, where one frame is 0.02 s. Gravity and angular drag are
 * switched off where they would blur the expected number. Theory data comes from the static
 * members beside the tests, so a new push kind needs its formula there as well.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class PushTests
{
    /// <summary>
    /// The expected speeds come to 0.1, 5, 0.2 and 10 m/s. Force and Acceleration are scaled by the
    /// step time, while Force and Impulse are divided by the mass, so the four modes give four
    /// different results and cannot be mixed up unnoticed.
    /// </summary>
    public static TheoryData<ForceMode, float> LinearModes => new()
    {
        // mass 2 kg, push 10 along x, one 0.02 s step
        { ForceMode.Force, 10f * 0.02f / 2f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory, MemberData(nameof(LinearModes))]
    public void Push_kinds_change_velocity_by_their_formula_in_the_same_step(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0), mass: 2);
        rb.UseGravity = false;
        s.Step();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        s.Step();
        Assert.Equal(expected, rb.Velocity.X, 3);
        s.Step();
        Assert.Equal(expected, rb.Velocity.X, 3);   // pushes of one step do not repeat
    }

    /// <summary>
    /// perUnit is the time factor alone: 0.02 for the modes that act over a step, 1 for those that
    /// act at once. The division by inertia is decided in the body of the test.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_kinds_go_through_the_inertia(ForceMode mode, float perUnit)
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0), radius: 0.5f, mass: 2);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Step();
        const float tau = 0.5f;
        rb.AddTorque(new Vector3(0, tau, 0), mode);
        s.Step();
        // This gives 0.2 kg m², so a torque of 0.5 should yield a spin of 0.05 for Force, 2.5 for
        // Impulse, 0.01 for Acceleration and 0.5 for VelocityChange.
        float inertia = 0.4f * 2 * 0.25f;   // solid sphere: 2/5 m r²
        bool massless = mode is ForceMode.Acceleration or ForceMode.VelocityChange;
        float expected = tau * perUnit / (massless ? 1f : inertia);
        Assert.Equal(expected, rb.AngularVelocity.Y, 2);
    }

    public enum Push { Force, Torque, ForceAtPoint }

    /// <summary>
    /// Crosses the modes with the three pushes and both timings, six cases per mode. Enum.GetValues
    /// picks up new members by itself, but the switch and the perStep and byMass tests further down
    /// would not know them.
    /// </summary>
    public static IEnumerable<object[]> PushTable()
    {
        foreach (ForceMode mode in Enum.GetValues<ForceMode>())
            foreach (Push push in Enum.GetValues<Push>())
                foreach (bool beforeFirstStep in new[] { true, false })
                    yield return [mode, push, beforeFirstStep];
    }

    /// <summary>
    /// A tilted 1 × 2 × 3 box of 2 kg pushed once, either before the body has stepped (as in Awake,
    /// Start or its first physics step) or later: the change of velocity and spin over the step of the
    /// push follows the push law with the box's mass and its inertia tensor turned into the world.
    /// </summary>
    [Theory, MemberData(nameof(PushTable))]
    public void Every_push_kind_acts_by_mass_and_inertia_before_and_after_the_first_step(ForceMode mode, Push push, bool beforeFirstStep)
    {
        using var s = new PhysicsScene();
        const float m = 2f, dt = 0.02f;
        // Turned about three axes, so that the box's own axes match none of the world's. An
        // inertia applied directly in world axes would then give a wrong spin and fail.
        var tilt = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.2f);
        var rb = s.Box(new Vector3(0, 10, 0), size: new Vector3(1, 2, 3), mass: m);
        rb.Transform.Rotation = tilt;
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        if (!beforeFirstStep) s.Step();

        // These two flags describe a mode completely: Force has both, Impulse only byMass,
        // Acceleration only perStep, and VelocityChange neither.
        bool perStep = mode is ForceMode.Force or ForceMode.Acceleration;
        bool byMass = mode is ForceMode.Force or ForceMode.Impulse;
        // 25 times 0.02 s is 0.5, so one set of tolerances suits both groups of modes.
        float amount = perStep ? 25f : 0.5f;   // the same change per step either way
        var dir = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        var arm = new Vector3(0.2f, 0.3f, -0.25f);
        // The body has no gravity and no speed before the push, so its centre is still here even
        // when a step has already run.
        var center = new Vector3(0, 10, 0);
        switch (push)
        {
            case Push.Force: rb.AddForce(dir * amount, mode); break;
            case Push.Torque: rb.AddTorque(dir * amount, mode); break;
            case Push.ForceAtPoint: rb.AddForceAtPosition(dir * amount, center + arm, mode); break;
        }
        s.Step();

        // The law: Δv = (F or J)/m or a·dt or Δv; Δω = I⁻¹·(τ or L) or α·dt or Δω, with I⁻¹ = R·diag·Rᵀ.
        float per = perStep ? dt : 1f;
        // A solid box has m/12 times the sum of the squares of the other two sides about each
        // axis. Sides 1, 2, 3 and 2 kg give 13/6, 10/6 and 5/6, three different values, so swapped
        // axes show up.
        var inertia = new Vector3(2 * 2 + 3 * 3, 1 * 1 + 3 * 3, 1 * 1 + 2 * 2) * (m / 12f);
        // Turns the world torque into the box's axes with the conjugate, divides by the diagonal
        // inertia there, and turns the result back into the world.
        Vector3 ThroughInertia(Vector3 t) =>
            Vector3.Transform(Vector3.Transform(t, Quaternion.Conjugate(tilt)) / inertia, tilt);
        var force = push == Push.Torque ? Vector3.Zero : dir * amount * per;
        // For an off-centre push the torque is arm × force, with both in world axes. A pure force
        // goes through the centre and leaves the spin at zero.
        var torque = push switch { Push.Torque => dir * amount * per, Push.ForceAtPoint => Vector3.Cross(arm, dir * amount) * per, _ => Vector3.Zero };
        // Without byMass the push already is a change of motion, so mass and inertia are both left
        // out, for the off-centre push too.
        var dv = byMass ? force / m : force;
        var dw = byMass ? ThroughInertia(torque) : torque;
        Assert.True(Vector3.Distance(rb.Velocity, dv) < 1e-3f, $"velocity {rb.Velocity}, expected {dv}");
        // The allowance grows by 1% of the expected spin on top of a fixed part, which keeps a
        // case with zero expected spin testable.
        Assert.True(Vector3.Distance(rb.AngularVelocity, dw) < 2e-3f + 0.01f * dw.Length(), $"spin {rb.AngularVelocity}, expected {dw}");
    }

    [Fact]
    public void Force_at_a_point_off_centre_also_spins_the_body()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0), radius: 0.5f, mass: 1);
        rb.UseGravity = false; rb.AngularDrag = 0;
        s.Step();
        // The arm is (0.5, 0, 0) and the impulse (0, 0, 1), so their cross product is (0, -0.5,
        // 0). Divided by the sphere's inertia of 0.1 this is a spin of about -5 around Y. No step
        // follows: a body already in the world must show the new velocity at once.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 10, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.True(rb.AngularVelocity.Y < -1f, $"spin {rb.AngularVelocity}");
    }

    [Fact]
    public void Gravity_acts_in_the_first_step_and_can_be_switched_off()
    {
        using var s = new PhysicsScene();
        var falling = s.Sphere(new Vector3(0, 10, 0));
        var floating = s.Sphere(new Vector3(5, 10, 0));
        floating.UseGravity = false;
        s.Step();
        // The full 0.02 s of gravity, about -0.196 m/s, is due after one step, although the scene
        // splits the step into two substeps by default.
        Assert.Equal(-9.81f * 0.02f, falling.Velocity.Y, 3);
        Assert.Equal(0f, floating.Velocity.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Linear_drag_divides_velocity_by_one_plus_drag_dt_each_step(float drag)
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Step(10);
        // Ten steps multiply the speed by the factor ten times: drag 0 keeps 10 m/s, drag 1 leaves
        // about 8.20 and drag 5 about 3.86. A drag applied as an exponential of time would miss
        // the last value.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 10);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void Explosion_push_falls_linearly_with_distance_and_stops_at_the_radius()
    {
        using var s = new PhysicsScene();
        var near = s.Sphere(new Vector3(2, 0, 0), name: "near");
        var far = s.Sphere(new Vector3(6, 0, 0), name: "far");
        var outside = s.Sphere(new Vector3(0, 0, 12), name: "outside");
        foreach (var rb in new[] { near, far, outside }) rb.UseGravity = false;
        s.Step();
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // Distance runs to the body's centre: 2 m of 10 leaves 80 from an impulse of 100 on 1 kg.
        // Measured to the sphere's nearest surface at 1.5 m it would be 85.
        Assert.Equal(100f * (1 - 2f / 10f), near.Velocity.Length(), 2);
        Assert.Equal(100f * (1 - 6f / 10f), far.Velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(near.Velocity.X > 0 && MathF.Abs(near.Velocity.Y) < 1e-3f);

        var lifted = s.Sphere(new Vector3(-3, 0, 0), name: "lifted");
        lifted.UseGravity = false;
        s.Step();
        // With the blast centre lowered, the direction to a body at (-3, 0, 0) gains an upward
        // part while still pointing to negative X.
        lifted.AddExplosionForce(10f, Vector3.Zero, 10f, 1f, ForceMode.VelocityChange);
        Assert.True(lifted.Velocity.Y > 0, "the upward modifier lowers the blast centre");
        Assert.True(lifted.Velocity.X < 0);
    }

    /// <summary>
    /// NaN matters here because a check written as mass &lt;= 0 is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_mass_that_is_not_positive_and_finite_is_refused(float mass)
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(Vector3.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = mass);
        Assert.Contains("mass", e.Message);
        // The refused value must not be stored: the mass keeps the 1 it was given by the helper.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_pushes_without_being_pushed()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box(new Vector3(-2, 0.5f, 0), name: "pusher");
        pusher.IsKinematic = true;
        var pushed = s.Box(new Vector3(0, 0.5f, 0), name: "pushed");
        // Lets the boxes settle on the ground before the pusher starts.
        s.Step(5);
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.05 m carry the node from -2 to 0.5, each followed by a step so that
            // the body travels in small strides instead of jumping into the other box.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Step();
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 3);
        Assert.Equal(0.5f, pusher.Position.X, 2);
        // The pusher's front face ends at x = 1, so a unit box pushed ahead of it has its centre
        // near 1.5. The limit of 1.2 allows for some overlap or lag.
        Assert.True(pushed.Transform.Position.X > 1.2f, $"pushed box at {pushed.Transform.Position}");
    }

    [Fact]
    public void Moving_the_node_of_a_dynamic_body_moves_the_body()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        s.Step();
        rb.Transform.Position = new Vector3(3, 4, 5);
        // The moved node is taken over by the body in this step. Without gravity or speed nothing
        // else shifts it, which is why exact equality can be asked for.
        s.Step();
        Assert.Equal(new Vector3(3, 4, 5), rb.Position);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(3, 4, 5)) < 1e-4f);
    }

    [Fact]
    public void A_compound_body_has_its_centre_of_mass_between_its_colliders()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("dumbbell");
        go.Transform.Position = new Vector3(0, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var left = new GameObject("left", go.Transform); left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<SphereCollider>().Radius = 0.5f;
        var right = new GameObject("right", go.Transform); right.Transform.LocalPosition = new Vector3(2, 0, 0);
        right.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Step();
        Assert.Equal(rb, left.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Two equal spheres at -1 and 2 balance at 0.5, whereas Position stays at the node's own
        // origin, as the next check shows.
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 3);
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        // a ray hits the child colliders where they are
        Assert.True(s.World.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(right.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(rb, hit.Rigidbody);
        // For a collider that belongs to a body, the hit reports the body's transform and not that
        // of the child object carrying the collider.
        Assert.Equal(go.Transform, hit.Transform);
        Assert.Equal(5.5f, hit.Point.Y, 2);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_static()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(0, 5, 0));
        s.Step(5);
        var y = rb.Transform.Position.Y;
        // Only the component is destroyed. Its object and collider live on, and the collider
        // should now hold still with no body attached.
        GameObject.DestroyImmediate(rb);
        var col = rb.GameObject.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidbody);
        var ball = s.Sphere(new Vector3(0, y + 3, 0));
        s.Step(100);
        Assert.Equal(y, col.Transform.Position.Y, 4);
        // Half the box plus the ball's radius puts the resting centre 1 m above y. The 100 steps
        // are 2 s, ample for a drop of 2 m.
        Assert.InRange(ball.Transform.Position.Y, y + 0.9f, y + 1.1f);
    }

    [Fact]
    public void Move_position_glides_a_kinematic_body_and_its_node_follows()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector3(0, 1, 0), name: "platform");
        platform.IsKinematic = true;
        s.Step();
        platform.MovePosition(new Vector3(0.5f, 1, 0));
        s.Step();
        Assert.Equal(0.5f, platform.Transform.Position.X, 3);
        Assert.Equal(0.5f, platform.Position.X, 3);
        s.Step(3);
        // The move took 0.5 m in one step, or 25 m/s. If that speed were kept, three more steps
        // would carry the platform to 2.
        Assert.Equal(0.5f, platform.Transform.Position.X, 3);   // stops once there
    }

    [Fact]
    public void A_body_can_be_put_to_sleep_and_woken_by_a_push()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box(new Vector3(0, 0.5f, 0));
        s.Step(5);
        rb.Sleep();
        s.Step(2);
        Assert.True(rb.IsSleeping);
        // The push has to wake the body by itself, as no other call does so here. The speed limit
        // checked below leaves room for friction with the ground.
        rb.AddForce(new Vector3(0, 0, 500));
        s.Step(3);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Z > 1f);
    }

    /// <summary>
    /// The colliders keep their default sizes, so these rows also pin them: a unit box, radius 0.5,
    /// and a capsule reaching y = 1. The last query lies inside the box and must come back
    /// unchanged.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestCases => new()
    {
        { "box", new Vector3(3, 0.2f, 0), new Vector3(0.5f, 0.2f, 0) },
        { "sphere", new Vector3(0, 4, 0), new Vector3(0, 0.5f, 0) },
        { "capsule", new Vector3(2, 0.3f, 0), new Vector3(0.5f, 0.3f, 0) },
        { "capsule", new Vector3(0, 5, 0), new Vector3(0, 1f, 0) },
        { "box", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0.1f, 0.1f, 0.1f) },
    };

    [Theory, MemberData(nameof(ClosestCases))]
    public void Closest_point_lies_on_the_collider_surface(string kind, Vector3 query, Vector3 expected)
    {
        using var s = new PhysicsScene();
        var go = new GameObject(kind);
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        // No step has run, so the closest point must be right for a collider that was only just
        // added.
        var p = c.ClosestPoint(query);
        Assert.True(Vector3.Distance(p, expected) < 1e-4f, $"{p} instead of {expected}");
        var b = c.Bounds;
        Assert.True(b.Contains(p));
    }
}
