/*
 * Checks ShapeCore's quick separation test against Jitter's full narrow phase on random pairs of
 * shapes, and its segment distance on cases worked out by hand. RandomShape and RandomRotation
 * draw the inputs, and CoreOf reduces a shape to the FilterData that ShapeCore.Apart reads. The
 * draws come from one seeded generator in a fixed order, so adding or moving a draw changes the
 * pairs that follow.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine.Tests.Physics;

public class ShapeCoreTests
{
    private static RigidBodyShape RandomShape(Random rng)
    {
        // Maps a draw from [0, 1) onto the range lo to hi: F(0.05f, 0.6f) with a draw of 0.5 gives
        // 0.325.
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        RigidBodyShape inner = rng.Next(3) switch
        {
            0 => new ColliderSphereShape(null!, F(0.05f, 0.6f)),
            1 => new ColliderCapsuleShape(null!, F(0.05f, 0.4f), F(0f, 1.5f)),
            _ => new ColliderBoxShape(null!, new JVector(F(0.02f, 1.2f), F(0.02f, 1.2f), F(0.02f, 2f))),
        };
        if (rng.Next(4) == 0) ((IColliderShape)inner).Margin = F(0f, 0.02f);
        // About half the shapes stay as they are; the rest are wrapped with an offset and a
        // rotation, so the core must also be right for a shape that is off its body's centre.
        if (rng.Next(2) == 0) return inner;
        var rot = JMatrix.CreateFromQuaternion(RandomRotation(rng));
        return new ColliderTransformedShape(null!, inner, new JVector(F(-0.5f, 0.5f), F(-0.5f, 0.5f), F(-0.5f, 0.5f)), rot);
    }

    private static JQuaternion RandomRotation(Random rng)
    {
        var q = new JQuaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        return JQuaternion.Normalize(q);
    }

    private static FilterData CoreOf(RigidBodyShape shape)
    {
        var f = new FilterData();
        ShapeCore.Compute(shape, ref f);
        Assert.True(f.CoreRadius >= 0);
        return f;
    }

    /// <summary>The quick test may only leave out pairs that the full collision test finds apart, and it leaves out many of those.</summary>
    [Fact]
    public void Shapes_the_quick_test_finds_apart_never_touch()
    {
        var rng = new Random(7);
        int apart = 0, separated = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = RandomShape(rng); var b = RandomShape(rng);
            // Both positions lie in the same 2 m cube, which keeps the pairs near each other
            // instead of trivially far apart.
            var pa = new JVector((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 2f;
            var pb = new JVector((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 2f;
            var qa = RandomRotation(rng); var qb = RandomRotation(rng);
            bool touch = NarrowPhase.MprEpa(a, b, qa, qb, pa, pb, out _, out _, out _, out _);
            bool quick = ShapeCore.Apart(CoreOf(a), pa, qa, CoreOf(b), pb, qb);
            // Only one disagreement is an error: quick says apart while the shapes touch. A
            // separated pair that quick misses is allowed.
            Assert.False(quick && touch, $"pair {i}: {a.GetType().Name} and {b.GetType().Name} touch but were left out");
            if (!touch) separated++;
            if (quick) apart++;
        }
        // Stops a quick test from passing by hardly ever answering true: with 9000 separated pairs
        // it must find more than 3000.
        Assert.True(apart > separated / 3, $"only {apart} of {separated} separated pairs left out");
    }

    /// <summary>
    /// Each row gives a start and an extent, not an end point, for both segments, then the squared
    /// distance. In the second row x runs 0 to 1 and 2 to 3 with y 1 apart, so 1² + 1² = 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 2f, 0f, 0f, 0f, -1f, 1f, 0f, 2f, 0f, 1f)]      // crossing at their middles, 1 apart
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 1f, 0f, 1f, 0f, 0f, 2f)]        // parallel, offset: end to end 1 apart in x, 1 in y
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 3f, 0f, 0f, 1f, 0f, 0f, 4f)]        // on one line, a gap of 2
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 3f, 0f, 1f, 0f, 0f, 9f)]        // a point and a segment
    public void Segment_distance(float px, float py, float pz, float dx, float dy, float dz, float qx, float qy, float qz, float ex, float ey, float ez, float expected)
    {
        float d = ShapeCore.SegmentDistanceSquared(new JVector(px, py, pz), new JVector(dx, dy, dz), new JVector(qx, qy, qz), new JVector(ex, ey, ez));
        Assert.Equal(expected, d, 4);
    }
}
