using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine.Tests.Physics;

public class MovingPairsTests
{
    /// <summary>
    /// Bodies scattered over a few cells (some across cell borders, some larger than the grid
    /// takes, some with bounds that are not finite), with static shapes among them: the finder
    /// hands on exactly the pairs whose bounds overlap, each once, also after shapes leave.
    /// </summary>
    [Theory]
    [InlineData(1, 300, 0.2f, 6f)]
    [InlineData(2, 600, 0.6f, 4f)]
    [InlineData(3, 150, 2.5f, 30f)]
    public void Every_pair_with_overlapping_bounds_is_found_once(int seed, int count, float size, float spread)
    {
        var rng = new Random(seed);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        using var world = new World();
        var finder = new MovingPairs();
        var moving = new List<RigidBodyShape>();
        var statics = new List<RigidBodyShape>();
        for (int i = 0; i < count; i++)
        {
            bool isStatic = i % 5 == 0;
            bool huge = i % 97 == 3;
            float s = huge ? 20f : F(0.05f, size);
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new ColliderSphereShape(null!, s * 0.5f),
                1 => new ColliderCapsuleShape(null!, s * 0.3f, s),
                _ => new ColliderBoxShape(null!, new JVector(s, F(0.05f, size), F(0.05f, size))),
            };
            var body = world.CreateRigidBody();
            body.Position = new JVector(F(-spread, spread), F(0, 2), F(-spread, spread));
            body.Orientation = JQuaternion.Normalize(new JQuaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
            if (isStatic) body.MotionType = MotionType.Static;
            else ((IColliderShape)shape).Filter.BodyKey = i + 1;
            body.AddShape(shape);
            if (isStatic) { finder.AddStatic(shape); statics.Add(shape); }
            else { finder.Add(shape); moving.Add(shape); }
        }
        // A body flung out of bounds meets nothing.
        var lost = world.CreateRigidBody();
        var lostShape = new ColliderSphereShape(null!, 0.3f);
        ((IColliderShape)lostShape).Filter.BodyKey = -1;
        lost.AddShape(lostShape);
        lost.Position = new JVector(float.NaN, 0, 0);
        finder.Add(lostShape);

        Check(finder, moving, statics, strips: 1);
        Check(finder, moving, statics, strips: 7, ranges: 5);
        for (int i = moving.Count - 1; i >= 0; i -= 3) { finder.Remove(moving[i]); moving.RemoveAt(i); }
        for (int i = statics.Count - 1; i >= 0; i -= 4) { finder.Remove(statics[i]); statics.RemoveAt(i); }
        Check(finder, moving, statics, strips: 40, ranges: 3);

        // After a build, without another: shapes leave, join and jump; they are kept aside and still
        // meet exactly what their bounds overlap, and queries find exactly the shapes in a box.
        for (int i = moving.Count - 2; i >= 0; i -= 7) { finder.Remove(moving[i]); moving.RemoveAt(i); }
        for (int i = 0; i < 20; i++)
        {
            var shape = new ColliderSphereShape(null!, F(0.1f, size));
            ((IColliderShape)shape).Filter.BodyKey = 10_000 + i;
            var body = world.CreateRigidBody();
            body.Position = new JVector(F(-spread, spread), F(0, 2), F(-spread, spread));
            body.AddShape(shape);
            finder.Add(shape);
            moving.Add(shape);
        }
        for (int i = 0; i < moving.Count; i += 11)
        {
            moving[i].RigidBody.Position = new JVector(F(-spread, spread), F(0, 2), F(-spread, spread));
            finder.Moved(moving[i]);
        }
        Check(finder, moving, statics, strips: 0);
        for (int q = 0; q < 30; q++)
        {
            var c = new JVector(F(-spread, spread), F(0, 2), F(-spread, spread));
            var e = q == 0 ? new JVector(1000, 1000, 1000) : new JVector(F(0.1f, spread), F(0.1f, 2), F(0.1f, spread));
            var box = new JBoundingBox(c - e, c + e);
            var sink = new Collect();
            finder.Query(box, ref sink);
            var expected = moving.Where(m => !JBoundingBox.Disjoint(box, m.WorldBoundingBox)).Select(m => m.ShapeId).ToHashSet();
            Assert.Equal(sink.Found.Count, sink.Found.Distinct().Count());   // each once
            Assert.Equal(expected, sink.Found.ToHashSet());
        }
    }

    private struct Collect() : IShapeSink
    {
        public readonly List<ulong> Found = new();
        public void Add(RigidBodyShape shape) => Found.Add(shape.ShapeId);
    }

    /// <summary>Builds the grid in <paramref name="strips"/> strips (0: uses the last build as it stands) and compares its pairs with all pairs.</summary>
    private static void Check(MovingPairs finder, List<RigidBodyShape> moving, List<RigidBodyShape> statics, int strips, int ranges = 1)
    {
        if (strips > 0) finder.Build(strips, ranges);
        var found = new List<(ulong, ulong)>();
        void Add(RigidBodyShape a, RigidBodyShape b) => found.Add(Key(a, b));
        finder.VisitAll(Add);

        var expected = new HashSet<(ulong, ulong)>();
        for (int i = 0; i < moving.Count; i++)
        {
            for (int j = i + 1; j < moving.Count; j++)
                if (!JBoundingBox.Disjoint(moving[i].WorldBoundingBox, moving[j].WorldBoundingBox)) expected.Add(Key(moving[i], moving[j]));
            foreach (var s in statics)
                if (!JBoundingBox.Disjoint(moving[i].WorldBoundingBox, s.WorldBoundingBox)) expected.Add(Key(moving[i], s));
        }
        Assert.True(expected.Count > 10, $"the fixture should have overlaps: {expected.Count}");
        Assert.Equal(found.Count, new HashSet<(ulong, ulong)>(found).Count);   // each pair once
        Assert.Equal(expected, new HashSet<(ulong, ulong)>(found));
    }

    private static (ulong, ulong) Key(RigidBodyShape a, RigidBodyShape b) =>
        a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
}
