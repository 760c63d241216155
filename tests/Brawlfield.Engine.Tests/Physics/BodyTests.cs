namespace Brawlfield.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Box_dropped_from_a_height_lands_at_the_free_fall_speed()
    {
        using var s = new PhysicsScene();
        s.Ground();
        const float h = 1.8f;
        var box = s.Box(new Vector3(0, 0.5f + h, 0), size: new Vector3(1, 1, 1));
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.Equal(1, log.Enter);
        float expected = MathF.Sqrt(2 * 9.81f * h);
        Assert.InRange(log.EnterVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.True(log.EnterVelocity.Y > 0, "the ground rises toward the falling box");
        Assert.True(log.EnterPoints > 0);
        Assert.True(Vector3.Dot(log.EnterNormal, Vector3.UnitY) > 0.9f, $"normal {log.EnterNormal} points from the ground to the box");
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(log.Stay > 10);
    }

    /// <summary>Bodies join and leave a running world (arrows, a switched-off body) and every node still follows its body.</summary>
    [Fact]
    public void Nodes_follow_bodies_that_join_leave_and_come_back()
    {
        using var s = new PhysicsScene();
        var first = s.Sphere(new Vector3(0, 50, 0), name: "first");
        s.Step(5);
        var late = s.Sphere(new Vector3(5, 50, 0), name: "late");
        s.Step(5);
        float before = first.Transform.Position.Y;
        first.Enabled = false;
        first.Enabled = true;           // off and on between two steps: keeps its place in the world
        var gone = s.Sphere(new Vector3(10, 50, 0), name: "gone");
        s.Step(1);
        gone.Enabled = false;
        s.Step(5);
        Assert.True(first.Transform.Position.Y < before - 0.1f, $"first at {first.Transform.Position.Y}");
        Assert.True(late.Transform.Position.Y < 49.85f, $"late at {late.Transform.Position.Y}");
        Assert.Equal(first.Position.Y, first.Transform.Position.Y, 3);
        Assert.Equal(late.Position.Y, late.Transform.Position.Y, 3);
    }

    /// <summary>A body that comes to sit above a moving body (added after the world has stepped) has its node written first.</summary>
    [Fact]
    public void A_body_added_above_a_body_keeps_both_poses()
    {
        using var s = new PhysicsScene();
        var frame = new GameObject("carrier");
        frame.Transform.Position = new Vector3(0, 50, 0);
        var go = new GameObject("rider", frame.Transform);
        go.Transform.Position = new Vector3(3, 50, 0);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rider = go.AddComponent<Rigidbody>();
        rider.UseGravity = false;       // hangs where it is while the carrier falls away
        s.Step(10);
        frame.AddComponent<SphereCollider>().Radius = 0.5f;
        var carrier = frame.AddComponent<Rigidbody>();
        s.Step(20);
        Assert.True(carrier.Transform.Position.Y < 49.5f, $"carrier at {carrier.Transform.Position.Y}");
        Assert.Equal(50f, go.Transform.Position.Y, 2);
        Assert.Equal(rider.Position.Y, go.Transform.Position.Y, 3);
    }

    /// <summary>
    /// A body already in the world is hung under another moving body (an arrow stuck in a soldier):
    /// a free body keeps its own motion and is never dragged along by the one above; a kinematic one
    /// goes wherever its node goes, so it rides along.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_hung_under_a_moving_body_later_keeps_its_own_motion_or_rides_along_when_kinematic(bool kinematic)
    {
        using var s = new PhysicsScene();
        var hung = s.Sphere(new Vector3(3, 50, 0), name: "hung");
        hung.UseGravity = false;
        hung.IsKinematic = kinematic;
        s.Step(2);
        var carrier = s.Sphere(new Vector3(0, 50, 0), name: "carrier");
        s.Step(2);
        hung.Transform.SetParent(carrier.Transform, keepWorldPose: true);
        s.Step(20);
        float carrierY = carrier.Transform.Position.Y;
        Assert.True(carrierY < 49.5f, $"carrier at {carrierY}");
        if (kinematic) Assert.InRange(hung.Position.Y, carrierY - 0.15f, carrierY + 0.15f);
        else Assert.Equal(50f, hung.Position.Y, 2);
        Assert.Equal(hung.Position.Y, hung.Transform.Position.Y, kinematic ? 0 : 3);
    }

    /// <summary>
    /// Shots join and leave the world every step while a kinematic body rides under a falling one:
    /// every body still in the world has its node written each step (bodies that left are skipped),
    /// and the rider, hung under the carrier, still follows it.
    /// </summary>
    [Fact]
    public void Bodies_joining_and_leaving_every_step_are_all_written_and_a_rider_still_follows_its_carrier()
    {
        using var s = new PhysicsScene();
        var carrier = s.Sphere(new Vector3(0, 50, 0), name: "carrier");
        var rider = s.Sphere(new Vector3(1, 50, 0), radius: 0.1f, name: "rider");
        rider.IsKinematic = true;
        s.Step(2);
        rider.Transform.SetParent(carrier.Transform, keepWorldPose: true);
        var shots = new List<Rigidbody>();
        for (int step = 0; step < 60; step++)
        {
            shots.Add(s.Sphere(new Vector3(step % 10 * 3 + 5, 40, step / 10 * 3), radius: 0.1f, name: "shot " + step));
            if (step % 3 == 2) { GameObject.Destroy(shots[0].GameObject); shots.RemoveAt(0); }
            if (step % 7 == 6) { shots[^1].GameObject.SetActive(false); shots.RemoveAt(shots.Count - 1); }
            s.Step();
        }
        s.Step();
        Assert.All(shots, shot =>
        {
            Assert.True(shot.Position.Y < 40f, $"{shot.Name} did not fall");
            Assert.Equal(shot.Position.Y, shot.Transform.Position.Y, 3);
        });
        float carrierY = carrier.Transform.Position.Y;
        Assert.True(carrierY < 45f, $"carrier at {carrierY}");
        Assert.InRange(rider.Transform.Position.Y, carrierY - 0.15f, carrierY + 0.15f);
        Assert.Equal(carrier.Position.Y, carrierY, 3);
    }
}
