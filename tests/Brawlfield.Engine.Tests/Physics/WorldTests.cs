/*
 * Exercises the physics world as a whole: its creation on demand, drawing between steps,
 * continuous collision, and bodies that come and go during a step. Most tests set up a
 * PhysicsScene, step it and compare simulated or drawn positions. The speeds and distances rest on
 * a physics step of 0.02 s, so changing that step means working out the numbers again. Churn and
 * Lander serve the last test: one spawns balls while the world steps, the other removes or
 * disables them from collision callbacks.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class WorldTests
{
    [Fact]
    public void A_runtime_without_a_physics_module_gets_one_when_a_body_appears()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        Assert.Null(PhysicsWorld.Of(host.Runtime));
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        host.RunFrames(10);
        Assert.NotNull(PhysicsWorld.Of(host.Runtime));
        // Only a simulated body gains speed, so this shows that the module created on demand was
        // also stepped by the host.
        Assert.True(rb.Velocity.Y < -1f);
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_steps()
    {
        using var s = new PhysicsScene();
        s.Host.FrameTime = 0.01f;   // two frames per physics step
        var smooth = s.Sphere(new Vector3(0, 0, 0), name: "smooth");
        var plain = s.Sphere(new Vector3(0, 0, 5), name: "plain");
        smooth.Interpolate = true;
        foreach (var rb in new[] { smooth, plain }) { rb.UseGravity = false; rb.Velocity = new Vector3(1, 0, 0); }
        // A few frames first, so that interpolation has earlier poses to work from before the
        // samples are taken.
        s.Step(4);
        var xs = new List<float>(); var ps = new List<float>();
        for (int i = 0; i < 8; i++) { s.Step(); xs.Add(smooth.Transform.Position.X); ps.Add(plain.Transform.Position.X); }
        for (int i = 1; i < xs.Count; i++)
        {
            // At 1 m/s a 0.01 s frame is worth 0.01 m. The plain body instead shows 0 or a whole
            // step of 0.02 m.
            Assert.InRange(xs[i] - xs[i - 1], 0.008f, 0.012f);                 // moves every frame
            Assert.True(MathF.Abs(ps[i] - ps[i - 1]) is < 1e-5f or > 0.018f);   // jumps every other frame
        }
        Assert.Equal(plain.Position.X, smooth.Position.X, 4);   // drawing does not change the simulation
    }

    [Fact]
    public void A_continuous_body_does_not_pass_through_a_thin_wall()
    {
        using var s = new PhysicsScene();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.05f);
        var fast = s.Sphere(new Vector3(0, 0, 0), radius: 0.05f, name: "bullet");
        var careless = s.Sphere(new Vector3(1, 0, 0), radius: 0.05f, name: "careless");
        fast.Continuous = true;
        // At 150 m/s a ball covers 3 m per step, so the careless one goes from z = 3 to z = 6 and
        // never overlaps the 0.05 m wall.
        foreach (var rb in new[] { fast, careless }) { rb.UseGravity = false; rb.Velocity = new Vector3(0, 0, 150); }
        s.Step(5);
        Assert.True(fast.Position.Z < 5, $"bullet at {fast.Position.Z}");
        Assert.True(careless.Position.Z > 5, $"without continuous detection it tunnels: {careless.Position.Z}");
    }

    /// <summary>A continuous body is swept against a body that has moved far from where it joined the world.</summary>
    [Fact]
    public void A_continuous_body_does_not_pass_through_a_thin_plate_that_moved_there()
    {
        using var s = new PhysicsScene();
        // The plate reaches 2 m to each side of its centre, so once it is at x = 0 it covers both
        // balls' paths, at x = 0 and x = 1.
        var plate = s.Box(new Vector3(-6, 0, 5), new Vector3(4, 4, 0.05f), mass: 50, name: "plate");
        plate.UseGravity = false;
        plate.Velocity = new Vector3(3, 0, 0);
        s.Step(100);   // 6 m along +x, to the bullets' path
        plate.Velocity = Vector3.Zero;
        s.Step();
        Assert.InRange(plate.Position.X, -0.2f, 0.2f);
        var fast = s.Sphere(new Vector3(0, 0, 0), radius: 0.05f, name: "bullet");
        var careless = s.Sphere(new Vector3(1, 0, 0), radius: 0.05f, name: "careless");
        fast.Continuous = true;
        foreach (var rb in new[] { fast, careless }) { rb.UseGravity = false; rb.Velocity = new Vector3(0, 0, 150); }
        // Compared with the plate's present position, not with z = 5, because the hit may have
        // moved it.
        s.Step(5);
        // The struck plate is pushed along a little; the bullet stays on its near side.
        Assert.True(fast.Position.Z < plate.Position.Z, $"bullet at {fast.Position.Z}, plate at {plate.Position.Z}");
        Assert.True(careless.Position.Z > 10, $"without continuous detection it tunnels: {careless.Position.Z}");
    }

    [Fact]
    public void A_continuous_body_is_swept_only_while_it_moves_fast()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Sphere(new Vector3(0, 0.2f, 0), radius: 0.2f, name: "cannon ball");
        ball.Continuous = true;
        // 40 m/s × 0.02 s = 0.8 m per step, twice the ball's diameter of 0.4 m.
        ball.Velocity = new Vector3(0, 0, 40);
        s.Step(1);
        Assert.True(ball.Body!.EnableCcd, "a ball moving twice its size a step is swept");
        ball.Velocity = Vector3.Zero;
        s.Step(30);
        Assert.False(ball.Body!.EnableCcd, "a ball resting on the ground is not swept");
        Assert.InRange(ball.Position.Y, 0.15f, 0.25f);
        ball.Velocity = new Vector3(0, 0, 40);
        s.Step(1);
        Assert.True(ball.Body!.EnableCcd);
        // Turning the option off takes effect at once, without another step.
        ball.Continuous = false;
        Assert.False(ball.Body!.EnableCcd);
    }

    /// <summary>Spawns balls from its physics step; each ball that lands destroys itself, disables its neighbour's collider or spawns another.</summary>
    private sealed class Churn : Component
    {
        public GameObject? Template;
        public int Spawned, Landed;
        private int _tick;

        protected internal override void FixedUpdate()
        {
            // Acts on each third tick until 60 balls exist, so spawning takes 180 steps. The null
            // check comes first because Template is assigned only after the component has been
            // added.
            if (Template == null || ++_tick % 3 != 0 || Spawned >= 60) return;
            // Spreads the balls over a grid of 7 by 5 places that repeats after 35: ball 36 gets x
            // = 1 − 3 = −2 and z = 0 − 2 = −2.
            var copy = Instantiate(Template, new Vector3((Spawned % 7) - 3, 3, (Spawned / 7 % 5) - 2), Quaternion.Identity);
            copy.GetComponent<Lander>()!.Owner = this;
            Spawned++;
        }
    }

    private sealed class Lander : Component
    {
        public Churn? Owner;

        protected internal override void OnCollisionEnter(Collision c)
        {
            // Owner is set by Churn right after copying; a ball without one ignores its
            // collisions.
            if (Owner == null) return;
            Owner.Landed++;
            // The shared count picks the action, so the first landing takes case 1. It counts each
            // entered contact, also between balls, so one ball can add several.
            switch (Owner.Landed % 4)
            {
                case 0: GameObject.DestroyImmediate(GameObject); break;
                case 1: Destroy(GameObject); break;
                // Colliders without a body are spared, since switching off the ground would let
                // the later balls fall through.
                case 2: if (c.Collider.AttachedRigidbody != null) c.Collider.Enabled = false; break;
                default: GetComponent<Rigidbody>()!.Enabled = false; break;
            }
        }
    }

    [Fact]
    public void Bodies_added_copied_disabled_and_destroyed_during_steps_and_callbacks_keep_the_world_sound()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var template = GameObject.CreateDetached("ball");
        template.AddComponent<SphereCollider>().Radius = 0.3f;
        template.AddComponent<Rigidbody>();
        template.AddComponent<Lander>();
        var churn = new GameObject("churn").AddComponent<Churn>();
        churn.Template = template;
        // 180 steps for spawning, then 120 more, or 2.4 s, for the last balls to fall and land.
        s.Step(300);
        Assert.Equal(60, churn.Spawned);
        Assert.True(churn.Landed >= 40, $"landed {churn.Landed}");
        Assert.Equal(0, s.Runtime.Log.ErrorCount);
        int alive = GameObject.FindObjectsOfType<Rigidbody>().Count(rb => rb.Enabled);
        // A body left behind in the world, or lost from it, would make the two counts differ.
        Assert.Equal(alive, s.World.BodyCount);
    }
}
