/*
 * Drives bodies into states a simulation cannot carry on from (a NaN velocity, an infinite force,
 * a huge speed) and checks positions, fault count and runtime log to see that they are stopped and
 * reported.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class FaultTests
{
    [Fact]
    public void A_body_given_a_non_finite_velocity_is_stopped_and_reported_once()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var bad = s.Box(new Vector3(0, 0.5f, 0), name: "bad");
        var neighbour = s.Box(new Vector3(1.05f, 0.5f, 0), name: "neighbour");
        s.Step(10);
        // Five NaN velocities, each followed by a step, and the infinite force after the loop make
        // the 6 faults expected below, while the log may name the body only once.
        for (int i = 0; i < 5; i++)
        {
            bad.Velocity = new Vector3(float.NaN, 0, 0);
            s.Step();
        }
        bad.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        s.Step(5);
        Assert.True(PhysicsMathIsFinite(bad.Transform.Position));
        Assert.True(PhysicsMathIsFinite(neighbour.Transform.Position));
        Assert.True(PhysicsMathIsFinite(neighbour.Velocity));
        Assert.InRange(bad.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(1, s.Runtime.Log.Entries.Count(e => e.Message.Contains("'bad'")));
        Assert.True(s.World.FaultCount >= 6);
    }

    [Fact]
    public void A_body_flung_out_of_the_world_is_stopped_and_reported()
    {
        using var s = new PhysicsScene();
        var rb = s.Sphere(new Vector3(0, 0, 0), name: "flung");
        rb.UseGravity = false;
        // With 0.02 s steps this speed covers 200 km in a single step.
        rb.Velocity = new Vector3(0, 0, 1e7f);
        s.Step(3);
        Assert.True(rb.Transform.Position.Length() < s.World.Settings.WorldLimit);
        Assert.True(s.Runtime.Log.Contains("left the world"));
    }

    private static bool PhysicsMathIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
