using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// Queries: ray casts, sphere sweeps and overlaps. They find their candidates in the grids the pair
/// search keeps (static shapes in theirs, moving shapes in the one made after every step) and among
/// the few bodies the library sweeps, then test each candidate exactly; the library's tree is left
/// to the library.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The filter of the query running on this thread (single ray casts may run on several threads at once).
    [ThreadStatic] private static int _qMask;
    [ThreadStatic] private static bool _qTriggers;
    // Scratch of the ray casts and sweeps that list every hit, one per thread (they may run side by side in a parallel pass).
    [ThreadStatic] private static List<DynamicTree.RayCastResult>? _rayHits;
    [ThreadStatic] private static List<DynamicTree.SweepCastResult>? _sweepHits;
    private readonly List<RigidBodyShape> _overlapCandidates = new();
    private readonly HashSet<int> _seen = new();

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
        if (_bodyLayersStale && _step - _bodyLayersStep >= BODY_LAYERS_INTERVAL) RefreshBodyLayers();
        if (_moving.StaticsChanged || _moving.NeedsBuild) lock (LibraryGate) { _moving.BinStatics(); if (_moving.NeedsBuild) _moving.Build(); }
    }

    private static float Lambda(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : float.MaxValue;

    /// <summary>The box a ray covers up to <paramref name="maxLambda"/> (kept within the world's reach), grown by <paramref name="radius"/>.</summary>
    private JBoundingBox RayBox(in JVector origin, in JVector dir, float maxLambda, float radius)
    {
        float reach = MathF.Min(maxLambda, 4 * _settings.WorldLimit);
        var end = origin + dir * reach;
        var r = new JVector(radius);
        return new JBoundingBox(JVector.Min(origin, end) - r, JVector.Max(origin, end) + r);
    }

    /// <summary>
    /// Hands every shape whose bounds overlap <paramref name="box"/> to <paramref name="sink"/>: static
    /// shapes, and when <paramref name="bodies"/>, the moving shapes and those of the bodies the library sweeps.
    /// </summary>
    private void Candidates<T>(in JBoundingBox box, ref T sink, bool bodies) where T : struct, IShapeSink
    {
        _moving.QueryStatics(box, ref sink);
        if (!bodies) return;
        for (int i = 0; i < _swept.Count; i++)
        {
            if (_swept[i].Body is not { EnableCcd: true } jb) continue;
            foreach (var s in jb.Shapes)
                if (!JBoundingBox.Disjoint(box, s.WorldBoundingBox)) sink.Add(s);
        }
        _moving.Query(box, ref sink);
    }

    /// <summary>Whether a query with this layer mask may meet a body's collider (else static colliders alone).</summary>
    private bool MeetsBodies(int mask) => (_bodyLayers & (uint)mask) != 0;

    private static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point, Normal = normal, Distance = distance, Collider = c, Rigidbody = c.Body,
        Transform = c.Body != null ? c.Body.Transform : c.Transform,
    };

    /// <summary>Ray tests of candidate shapes: the nearest hit, or every hit.</summary>
    private struct RaySink(PhysicsWorld world, JVector origin, JVector dir, float maxLambda, List<DynamicTree.RayCastResult>? all) : IShapeSink
    {
        public RigidBodyShape? Best;
        public JVector Normal;
        public float Lambda = maxLambda;

        public void Add(RigidBodyShape shape)
        {
            if (!new TreeBox(shape.WorldBoundingBox).RayIntersect(origin, dir, out float enter) || enter > Lambda) return;
            if (shape is not IColliderShape c || !world.Accept(c.Owner)) return;
            if (!shape.RayCast(origin, dir, out var n, out float l) || !(l < Lambda)) return;
            if (l <= 0 && n.LengthSquared() == 0) return;   // a ray that starts inside a shape does not hit it
            if (all != null) { all.Add(new DynamicTree.RayCastResult { Entity = shape, Lambda = l, Normal = n }); return; }
            Best = shape; Normal = n; Lambda = l;
        }
    }

    /// <summary>Sphere sweeps of candidate shapes, every hit.</summary>
    private readonly struct SweepSink(PhysicsWorld world, SupportPrimitives.Sphere sphere, JVector origin, JVector dir, float maxLambda, List<DynamicTree.SweepCastResult> all) : IShapeSink
    {
        public void Add(RigidBodyShape shape)
        {
            if (shape is not IColliderShape c || !world.Accept(c.Owner)) return;
            if (!shape.Sweep(sphere, JQuaternion.Identity, origin, dir, out var pA, out var pB, out var n, out float l) || l > maxLambda) return;
            all.Add(new DynamicTree.SweepCastResult { Entity = shape, PointA = pA, PointB = pB, Normal = n, Lambda = l });
        }
    }

    private readonly struct ListSink(List<RigidBodyShape> into) : IShapeSink
    {
        public void Add(RigidBodyShape shape) => into.Add(shape);
    }

    /// <summary>The closest hit along a ray. Safe on several threads at once inside a parallel pass of steps.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) return false;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        var o = origin.J(); var d = dir.J();
        float max = Lambda(maxDistance);
        var sink = new RaySink(this, o, d, max, null);
        Candidates(RayBox(o, d, max, 0), ref sink, MeetsBodies(layerMask));
        if (sink.Best is not IColliderShape s || sink.Lambda > maxDistance) return false;
        hit = Hit(s.Owner, origin + dir * sink.Lambda, sink.Normal.V(), sink.Lambda);
        return true;
    }

    // Layers that hold a collider of a body (or did until lately: bodies joining add their layers at
    // once, and the set is made again from the bodies at most every few dozen steps after some left);
    // a ray whose mask misses them all can only hit static colliders.
    private uint _bodyLayers = uint.MaxValue;
    private bool _bodyLayersStale = true;
    private long _bodyLayersStep = long.MinValue / 2;
    private const int BODY_LAYERS_INTERVAL = 50;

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

    /// <summary>Every collider along a ray (one hit each, the nearest), in no particular order. Safe on several threads at once inside a parallel pass of steps.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) return 0;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        var o = origin.J(); var d = dir.J();
        float max = Lambda(maxDistance);
        var rayHits = _rayHits ??= new List<DynamicTree.RayCastResult>();
        rayHits.Clear();
        var sink = new RaySink(this, o, d, max, rayHits);
        Candidates(RayBox(o, d, max, 0), ref sink, MeetsBodies(layerMask));
        foreach (var r in rayHits)
        {
            if (r.Entity is not IColliderShape s || r.Lambda > maxDistance) continue;
            AddNearest(results, Hit(s.Owner, origin + dir * r.Lambda, r.Normal.V(), r.Lambda));
        }
        rayHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider a sphere meets when swept along a ray (one hit each). Colliders it starts in report distance 0. Safe on several threads at once inside a parallel pass of steps.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f
            || !float.IsFinite(radius) || radius < 0 || float.IsNaN(maxDistance)) return 0;
        BeginQuery(layerMask, q);
        var dir = Vector3.Normalize(direction);
        var sweepHits = _sweepHits ??= new List<DynamicTree.SweepCastResult>();
        sweepHits.Clear();
        var o = origin.J(); var d = dir.J();
        float r0 = MathF.Max(radius, 1e-4f);
        float max = Lambda(maxDistance);
        var sweep = new SweepSink(this, SupportPrimitives.CreateSphere(r0), o, d, max, sweepHits);
        Candidates(RayBox(o, d, max, r0), ref sweep, MeetsBodies(layerMask));
        foreach (var r in sweepHits)
        {
            if (r.Entity is not IColliderShape s || r.Lambda > maxDistance) continue;
            var n = r.Normal.V();
            if (r.Lambda <= 0 || n.LengthSquared() < 1e-12f) { AddNearest(results, Hit(s.Owner, origin, -dir, 0)); continue; }
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0) n = -n;
            AddNearest(results, Hit(s.Owner, r.PointB.V(), n, r.Lambda));
        }
        sweepHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider that overlaps a sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.ALL_LAYERS,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        BeginQuery(layerMask, q);
        var c = center.J();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _overlapCandidates.Clear();
        var sink = new ListSink(_overlapCandidates);
        Candidates(box, ref sink, MeetsBodies(layerMask));
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        _seen.Clear();
        foreach (var shape in _overlapCandidates)
        {
            if (shape is not IColliderShape s) continue;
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
