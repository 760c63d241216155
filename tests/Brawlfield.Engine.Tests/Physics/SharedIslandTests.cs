namespace Brawlfield.Engine.Tests.Physics;

public class SharedIslandTests
{
    /// <summary>Two boxes side by side on the ground, the second held to the first by a fixed joint.</summary>
    private static Rigidbody[] Pair(PhysicsScene s, Vector3 at)
    {
        var first = s.Box(at, size: new Vector3(0.5f, 0.5f, 0.5f));
        var second = s.Box(at + new Vector3(0.6f, 0, 0), size: new Vector3(0.5f, 0.5f, 0.5f));
        second.GameObject.AddComponent<FixedJoint>().ConnectedBody = first;
        return [first, second];
    }

    private static int Islands(IEnumerable<Rigidbody> bodies) => bodies.Select(b => b.Body!.Island).Distinct().Count();

    [Theory]
    [InlineData(false, 1)]   // the regular solver: every jointed body in one island
    [InlineData(true, 3)]    // the deterministic solver: the library's own islands
    public void Jointed_bodies_share_one_island_with_the_regular_solver_and_still_fall_asleep_and_wake(bool deterministic, int islands)
    {
        using var s = new PhysicsScene(deterministic);
        s.Ground();
        Rigidbody[][] pairs = [Pair(s, new Vector3(-10, 0.25f, 0)), Pair(s, new Vector3(0, 0.25f, 8)), Pair(s, new Vector3(10, 0.25f, 0))];
        var loose = s.Box(new Vector3(0, 0.5f, -8));
        s.Step(2);
        var jointed = pairs.SelectMany(p => p).ToList();
        Assert.Equal(islands, Islands(jointed));
        Assert.DoesNotContain(loose.Body!.Island, jointed.Select(b => b.Body!.Island));

        s.Step(250);
        Assert.All(jointed, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} at {b.Position} still awake"));

        // A pair that leaves the world takes nothing with it; a push wakes what shares its island.
        GameObject.Destroy(pairs[2][0].GameObject);
        GameObject.Destroy(pairs[2][1].GameObject);
        s.Step(2);
        pairs[0][0].AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        s.Step(2);
        Assert.False(pairs[0][1].IsSleeping);
        Assert.Equal(!deterministic, !pairs[1][0].IsSleeping);   // the far pair wakes with it only when they share the island
        s.Step(250);
        Assert.All(pairs.Take(2).SelectMany(p => p), b => Assert.True(b.IsSleeping));
        Assert.True(pairs[0][0].Position.Z > 0.3f, "the pushed pair did not move");
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
    }
}
