using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

public sealed partial class PhysicsWorld
{
    // The filter of the query running on this thread (single ray casts may run on several threads at once).
    [ThreadStatic] private static int _qMask;
    [ThreadStatic] private static bool _qTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostAll = null!, _rayPostOne = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPostAll = null!;
    private readonly List<DynamicTree.RayCastResult> _rayHits = new();
    private readonly List<DynamicTree.SweepCastResult> _sweepHits = new();
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new();
    private readonly HashSet<int> _seen = new();

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void InitQueries()
    {
        // The tree answers for static shapes and swept bodies; moving shapes sit still in it and are found in the grid.
        _rayPre = p => p is IColliderShape s && !MovingPairs.Handles((RigidBodyShape)p) && Accept(s.Owner);
        // A ray that starts inside a shape comes back at distance 0 with no normal: that shape is not hit.
        _rayPostOne = r => !(r.Lambda <= 0 && r.Normal.LengthSquared() == 0);
        _rayPostAll = r => { if (!(r.Lambda <= 0 && r.Normal.LengthSquared() == 0)) _rayHits.Add(r); return false; };
        _sweepPre = p => p is IColliderShape s && !MovingPairs.Handles((RigidBodyShape)p) && Accept(s.Owner);
        _sweepPostAll = r => { _sweepHits.Add(r); return false; };
    }

    private bool Accept(Collider c) =>
        (_qMask & (1 << c.LayerCache)) != 0 && (_qTriggers || !c.TriggerCache) && (c.Body == null || c.Body.DetectCollisions);

    private void BeginQuery(int mask, QueryTriggerInteraction q)
    {
        // Inside a parallel pass the world was brought up to date when it began and is only read.
        if (!InParallelSteps) BringQueriesUpToDate();
        _qMask = mask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    private void BringQueriesUpToDate()
    {
        FlushIfDirty();
        if (_bodyLayersStale && _step - _bodyLayersStep >= BodyLayersInterval) RefreshBodyLayers();
        if (_moving.NeedsBuildForQueries) lock (LibraryGate) _moving.Build();
    }

    /// <summary>The box a ray covers up to <paramref name="maxLambda"/> (kept within the world's reach), grown by <paramref name="radius"/>.</summary>
    private JBoundingBox RayBox(in JVector origin, in JVector dir, float maxLambda, float radius)
    {
        float reach = MathF.Min(maxLambda, 4 * _settings.WorldLimit);
        var end = origin + dir * reach;
        var r = new JVector(radius);
        return new JBoundingBox(JVector.Min(origin, end) - r, JVector.Max(origin, end) + r);
    }

    /// <summary>Ray tests of the moving shapes a grid query finds: the nearest hit, or every hit.</summary>
    private struct RaySink(PhysicsWorld world, JVector origin, JVector dir, float maxLambda, List<DynamicTree.RayCastResult>? all) : IShapeSink
    {
        public RigidBodyShape? Best;
        public JVector Normal;
        public float Lambda = maxLambda;

        public void Add(RigidBodyShape shape)
        {
            if (shape is not IColliderShape c || !world.Accept(c.Owner)) return;
            if (!shape.RayCast(origin, dir, out var n, out float l) || !(l < Lambda)) return;
            if (l <= 0 && n.LengthSquared() == 0) return;   // starts inside the shape
            if (all != null) { all.Add(new DynamicTree.RayCastResult { Entity = shape, Lambda = l, Normal = n }); return; }
            Best = shape; Normal = n; Lambda = l;
        }
    }

    /// <summary>Sphere sweeps of the moving shapes a grid query finds, every hit.</summary>
    private readonly struct SweepSink(PhysicsWorld world, SupportPrimitives.Sphere sphere, JVector origin, JVector dir, float maxLambda, List<DynamicTree.SweepCastResult> all) : IShapeSink
    {
        public void Add(RigidBodyShape shape)
        {
            if (shape is not IColliderShape c || !world.Accept(c.Owner)) return;
            if (!shape.Sweep(sphere, JQuaternion.Identity, origin, dir, out var pA, out var pB, out var n, out float l) || l > maxLambda) return;
            all.Add(new DynamicTree.SweepCastResult { Entity = shape, PointA = pA, PointB = pB, Normal = n, Lambda = l });
        }
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> into) : IShapeSink
    {
        public void Add(RigidBodyShape shape) => into.Add(shape);
    }

    private static float Lambda(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : float.MaxValue;

    private static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point, Normal = normal, Distance = distance, Collider = c, Rigidbody = c.Body,
        Transform = c.Body != null ? c.Body.Transform : c.Transform,
    };

    /// <summary>The closest hit along a ray. Safe on several threads at once inside a parallel pass of physics steps.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) return false;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        IDynamicTreeProxy? proxy = null;
        JVector normal = JVector.Zero;
        float lambda = 0;
        int fast = (_bodyLayers & (uint)layerMask) == 0 ? RaycastStatics(origin.J(), dir.J(), Lambda(maxDistance), out proxy, out normal, out lambda) : -1;
        if (fast == 0) return false;
        if (fast < 0)
        {
            var o = origin.J(); var d = dir.J();
            float max = Lambda(maxDistance);
            if (!World.DynamicTree.RayCast(o, d, max, _rayPre, _rayPostOne, out proxy, out normal, out lambda)) { proxy = null; lambda = max; }
            var sink = new RaySink(this, o, d, lambda, null);
            _moving.Query(RayBox(o, d, lambda, 0), ref sink);
            if (sink.Best != null) { proxy = sink.Best; normal = sink.Normal; lambda = sink.Lambda; }
            if (proxy == null) return false;
        }
        if (proxy is not IColliderShape s || lambda > maxDistance) return false;
        hit = Hit(s.Owner, origin + dir * lambda, normal.V(), lambda);
        return true;
    }

    // Layers that hold a collider of a body (or did until lately: bodies joining add their layers at
    // once, and the set is made again from the bodies at most every few dozen steps after some left);
    // a ray whose mask misses them all can only hit static colliders.
    private uint _bodyLayers = uint.MaxValue;
    private bool _bodyLayersStale = true;
    private long _bodyLayersStep = long.MinValue / 2;
    private const int BodyLayersInterval = 50;
    private const int MaxDirectStaticShapes = 16;

    private void RefreshBodyLayers()
    {
        uint layers = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var cols = _bodies[i].Colliders;
            for (int k = 0; k < cols.Count; k++) layers |= 1u << cols[k].LayerCache;
        }
        _bodyLayers = layers;
        _bodyLayersStale = false;
        _bodyLayersStep = _step;
    }

    /// <summary>
    /// A ray against the static colliders alone, each tested directly instead of walking the tree of
    /// every body (a soldier's ground probe passes through the whole crowd's boxes): 1 hit, 0 miss,
    /// −1 when there are too many static shapes to test one by one (the caller walks the tree). Same
    /// tests and filters as the tree walk, so the same hit.
    /// </summary>
    private int RaycastStatics(JVector origin, JVector dir, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null; normal = JVector.Zero; lambda = maxLambda;
        int tested = 0;
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.StaticBody is not { } sb || !Accept(c)) continue;
            var shapes = sb.Shapes;
            tested += shapes.Count;
            if (tested > MaxDirectStaticShapes) { proxy = null; return -1; }
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                if (!shape.RayCast(origin, dir, out var n, out float l) || !(l < lambda)) continue;
                if (l <= 0 && n.LengthSquared() == 0) continue;
                proxy = shape; normal = n; lambda = l;
            }
        }
        return proxy != null ? 1 : 0;
    }

    /// <summary>Every collider along a ray (one hit each, the nearest), in no particular order.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) return 0;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        _rayHits.Clear();
        var o = origin.J(); var d = dir.J();
        World.DynamicTree.RayCast(o, d, Lambda(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        var sink = new RaySink(this, o, d, Lambda(maxDistance), _rayHits);
        _moving.Query(RayBox(o, d, Lambda(maxDistance), 0), ref sink);
        foreach (var r in _rayHits)
        {
            if (r.Entity is not IColliderShape s || r.Lambda > maxDistance) continue;
            AddNearest(results, Hit(s.Owner, origin + dir * r.Lambda, r.Normal.V(), r.Lambda));
        }
        _rayHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider a sphere meets when swept along a ray (one hit each). Colliders it starts in report distance 0.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f
            || !float.IsFinite(radius) || radius < 0 || float.IsNaN(maxDistance)) return 0;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        _sweepHits.Clear();
        var o = origin.J(); var d = dir.J();
        World.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), o, d, Lambda(maxDistance), _sweepPre, _sweepPostAll, out _, out _, out _, out _, out _);
        var sweep = new SweepSink(this, SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f)), o, d, Lambda(maxDistance), _sweepHits);
        _moving.Query(RayBox(o, d, Lambda(maxDistance), MathF.Max(radius, 1e-4f)), ref sweep);
        foreach (var r in _sweepHits)
        {
            if (r.Entity is not IColliderShape s || r.Lambda > maxDistance) continue;
            var n = r.Normal.V();
            if (r.Lambda <= 0 || n.LengthSquared() < 1e-12f) { AddNearest(results, Hit(s.Owner, origin, -dir, 0)); continue; }
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0) n = -n;
            AddNearest(results, Hit(s.Owner, r.PointB.V(), n, r.Lambda));
        }
        _sweepHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider that overlaps a sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        BeginQuery(layerMask, q);
        var c = center.J();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _overlapCandidates.Clear();
        TreeAndGrid(box, _overlapCandidates);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        _seen.Clear();
        foreach (var p in _overlapCandidates)
        {
            if (p is not IColliderShape s || p is not RigidBodyShape shape) continue;
            var col = s.Owner;
            if (_seen.Contains(col.Id) || !Accept(col)) continue;
            var jb = shape.RigidBody;
            if (jb == null) continue;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, jb.Orientation, c, jb.Position))
            {
                _seen.Add(col.Id);
                results.Add(col);
            }
        }
        _overlapCandidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// Every shape whose bounds may overlap <paramref name="box"/>: static shapes and swept bodies'
    /// from the library's tree, moving shapes from the grid (their places in the tree are left behind).
    /// </summary>
    private void TreeAndGrid(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        var sink = new ProxySink(into);
        World.DynamicTree.Query(ref sink, box);
        into.RemoveAll(static p => p is RigidBodyShape r && MovingPairs.Handles(r));
        var grid = new ListSink(into);
        _moving.Query(box, ref grid);
    }

    private static void AddNearest(List<RaycastHit> results, RaycastHit h)
    {
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Collider != h.Collider) continue;
            if (h.Distance < results[i].Distance) results[i] = h;
            return;
        }
        results.Add(h);
    }
}
