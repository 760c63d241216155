using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _pairList = new();
    private readonly List<ContactPair> _stayList = new();
    private readonly List<ContactPair> _entered = new();
    private readonly List<ContactPair> _exited = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _lost = new();

    private readonly object _triggerGate = new();
    private readonly List<(Collider, Collider)> _triggerHits = new();
    private readonly Dictionary<long, TriggerPair> _triggers = new();
    private readonly List<TriggerPair> _triggerList = new();
    private readonly List<TriggerPair> _triggerExits = new();

    // ---- filters (worker threads) ---------------------------------------------------------------

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            switch (world.Sort(sa, sb))
            {
                case PairKind.Swept: return world.MayMeetInStep(sa, sb);   // the library sweeps them, ahead of where they are now
                case PairKind.MayTouch: world.Detect(sa, sb); return false;   // tested here: nothing left for the library
                default: return false;
            }
        }
    }

    private enum PairKind { Filtered, Apart, MayTouch, Swept }

    /// <summary>
    /// Whether a pair with a swept body can meet within the step: its bounds (a swept body's reach
    /// over the step already) against the other's grown by the tree's margin and by how far it moves
    /// in the step. Moving shapes sit still in the library's tree, so the tree offers a swept body
    /// every shape whose old place lay on its path; this keeps the sweep test for those that are there.
    /// </summary>
    private bool MayMeetInStep(RigidBodyShape a, RigidBodyShape b) =>
        !JBoundingBox.Disjoint(Reach(a), Reach(b));

    private JBoundingBox Reach(RigidBodyShape s)
    {
        var box = s.WorldBoundingBox;
        var body = s.RigidBody;
        if (body == null || body.EnableCcd) return box;
        ContactMargin.Grow(Jitter2.Collision.DynamicTree.ExpandEps + body.Data.Velocity.Length() * _stepDt, ref box);
        return box;
    }

    /// <summary>What becomes of a candidate pair: filtered out, clearly apart (the quick test), to be tested, or swept by the library.</summary>
    private PairKind Sort(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (sa is not IColliderShape a || sb is not IColliderShape b) return PairKind.Filtered;
        ref var fa = ref a.Filter; ref var fb = ref b.Filter;
        if (!ShouldCollide(fa, fb)) return PairKind.Filtered;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba.EnableCcd || bb.EnableCcd) return PairKind.Swept;
        return ShapeCore.Apart(fa, ba, fb, bb) ? PairKind.Apart : PairKind.MayTouch;
    }

    private float _exactDepth = 0.05f;
    private const float LIBRARY_EXACT_DEPTH = 0.02f;

    /// <summary>
    /// The library's contact test for one pair (on a worker thread, during the step), with the depth
    /// beyond which contacts are measured exactly set by <see cref="PhysicsSettings.ExactContactDepth"/>.
    /// </summary>
    private void Detect(RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ba = a.RigidBody; var bb = b.RigidBody;
        ref var da = ref ba.Data; ref var db = ref bb.Data;
        if (!da.IsActive && !db.IsActive || da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return;
        // Contacts with the ground and other static colliders keep the library's own depth: feet and landings stay as they were.
        float exact = da.MotionType == MotionType.Static || db.MotionType == MotionType.Static ? LIBRARY_EXACT_DEPTH : _exactDepth;
        if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out var pA, out var pB, out var n, out float depth, exact)) return;
        if (!_narrow.Filter(a, b, ref pA, ref pB, ref n, ref depth)) return;
        if (World.EnableAuxiliaryContactPoints)
        {
            var manifold = new CollisionManifold();
            manifold.BuildManifold(a, b, pA, pB, n);
            World.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, n, ref manifold);
        }
        else World.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pA, pB, n);
    }

    private sealed class ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Filter.Trigger || b.Filter.Trigger))
            {
                world.RecordTrigger(a.Owner, b.Owner);
                return false;
            }
            if (inner != null)
            {
                float before = penetration;
                if (!inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
                if (before > 0 && penetration == 0 && pointA == pointB) RestoreEdgeDepth(shapeA, shapeB, ref pointA, ref pointB, normal, ref penetration);
            }
            return true;
        }
    }

    /// <summary>
    /// The terrain's edge filter turns a contact near an edge between two triangles toward a face and
    /// drops its depth: without a depth the solver never pushes the body back out, and a body that
    /// landed deep on an edge stays sunk while it slides along it. The depth is measured again along
    /// the new normal, from the body's deepest point to the triangle's plane (grown by its margin).
    /// </summary>
    private static void RestoreEdgeDepth(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, in JVector normal, ref float penetration)
    {
        bool triangleFirst = shapeA is TriangleShape;
        if (!triangleFirst && shapeB is not TriangleShape) return;
        var tri = (TriangleShape)(triangleFirst ? shapeA : shapeB);
        var other = triangleFirst ? shapeB : shapeA;
        // The normal pushes body 2 away from body 1: out of the triangle when the triangle is body 1.
        var outward = triangleFirst ? normal : -normal;
        ref var body = ref other.RigidBody.Data;
        var local = JVector.ConjugatedTransform(-outward, body.Orientation);
        other.SupportMap(local, out var deepest);
        deepest = JVector.Transform(deepest, body.Orientation) + body.Position;
        tri.GetWorldVertices(out var a, out _, out _);
        float margin = tri is IColliderShape c ? c.Margin : 0;
        float depth = JVector.Dot(a - deepest, outward) + margin;
        if (depth <= 0) return;
        var onTriangle = deepest + outward * depth;
        if (triangleFirst) { pointA = onTriangle; pointB = deepest; }
        else { pointA = deepest; pointB = onTriangle; }
        penetration = depth;
    }

    private void RecordTrigger(Collider a, Collider b)
    {
        lock (_triggerGate) _triggerHits.Add((a, b));
    }

    // ---- contact events (stepping thread, inside the step) ---------------------------------------

    /// <summary>The collider of a shape of an arbiter's body: without a lookup when the body has one collider.</summary>
    private Collider? ColliderOf(RigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c: return c;
            case Rigidbody { Colliders.Count: 1 } rb: return rb.Colliders[0];
            default: return _shapeOwner.TryGetValue(shapeId, out var found) ? found : null;
        }
    }

    private const int ANY_CONTACT = 1 | 2 | 4;

    /// <summary>
    /// A simulation body raises contact events only while one of its colliders has a listener:
    /// a pair where neither side listens costs no event at all.
    /// </summary>
    private void UpdateListening(RigidBody jb, Collider? single, List<Collider>? many, ref bool listening)
    {
        bool want = false;
        if (single != null) want = Wants(single, ANY_CONTACT);
        else if (many != null) foreach (var c in many) if (Wants(c, ANY_CONTACT)) { want = true; break; }
        if (want == listening) return;
        listening = want;
        if (want) { jb.BeginCollide += _onBegin; jb.EndCollide += _onEnd; }
        else { jb.BeginCollide -= _onBegin; jb.EndCollide -= _onEnd; }
    }

    /// <summary>Contacts between shapes that began and ended in the last step, on bodies that listen (diagnostics).</summary>
    public (int Began, int Ended) LastStepContactEvents => (_began, _ended);
    private int _began, _ended;

    // The library raises an arbiter's begin and end on each of its two bodies, one right after the
    // other: the second call for the same arbiter has nothing left to do.
    private Arbiter? _lastBegun, _lastEnded;

    private void OnBeginCollide(Arbiter arb)
    {
        // The library raises these one by one on the stepping thread, after its parallel narrow phase.
        if (_began++ == 0) RestWorkers();
        if (ReferenceEquals(arb, _lastBegun)) return;
        _lastBegun = arb;
        ref var cd = ref arb.Handle.Data;
        var c1 = ColliderOf(arb.Body1, cd.Key.Key1);
        var c2 = ColliderOf(arb.Body2, cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        // Pairs nobody listens to are not tracked.
        if (!Wants(c1, ANY_CONTACT) && !Wants(c2, ANY_CONTACT)) return;
        long key = PairKey(c1, c2);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            pair.Clear();
            if (c1.Id < c2.Id) { pair.A = c1; pair.B = c2; } else { pair.A = c2; pair.B = c1; }
            pair.Key = key;
            pair.Entered = true;
            pair.EnteredStep = _step;
            _pairs.Add(key, pair);
            _pairList.Add(pair);
            if (Wants(pair.A, Callbacks.STAY) || Wants(pair.B, Callbacks.STAY)) { pair.WantsStay = true; _stayList.Add(pair); }
            _entered.Add(pair);
            pair.IndexInA = List(pair.A, pair);
            pair.IndexInB = List(pair.B, pair);
            // Velocities here are still those from before the solver.
            pair.EnterRelative = VelocityOf(pair.B) - VelocityOf(pair.A);
            pair.ForA.Reset(pair.B, pair.A, pair.EnterRelative);
            pair.ForB.Reset(pair.A, pair.B, -pair.EnterRelative);
            pair.Arbiters.Add(arb);
            if (Wants(pair.A, Callbacks.ENTER) || Wants(pair.B, Callbacks.ENTER)) AddPoints(pair, arb);
            return;
        }
        if (pair.Arbiters.Contains(arb)) return;   // the other body's event for the same shape pair
        pair.Arbiters.Add(arb);
        pair.LostStep = -1;   // back in touch within the grace: the same contact goes on
        if (pair.EnteredStep == _step && (Wants(pair.A, Callbacks.ENTER) || Wants(pair.B, Callbacks.ENTER))) AddPoints(pair, arb);
    }

    private void OnEndCollide(Arbiter arb)
    {
        _ended++;
        if (ReferenceEquals(arb, _lastEnded)) return;
        _lastEnded = arb;
        if (_pairs.Count == 0) return;
        ref var cd = ref arb.Handle.Data;
        var c1 = ColliderOf(arb.Body1, cd.Key.Key1);
        var c2 = ColliderOf(arb.Body2, cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        if (!_pairs.TryGetValue(PairKey(c1, c2), out var pair)) return;
        if (!pair.Arbiters.Remove(arb)) return;
        if (pair.Arbiters.Count > 0) return;
        if (Continuous(pair.A) || Continuous(pair.B))
        {
            // Continuous detection holds a moving body a few millimetres off the surface with predicted
            // contacts that the library drops and finds again every step or two: the pair stays open
            // for a few steps, so a body rolling or resting on a surface keeps one contact.
            if (pair.LostStep < 0) { pair.LostStep = _step; _lost.Add(pair); }
            return;
        }
        KillPair(pair);
    }

    /// <summary>Steps a pair with a continuous body stays open after its last library contact ended.</summary>
    internal const int CONTINUOUS_CONTACT_GRACE = 4;

    private static bool Continuous(Collider c) => c.Body is { Continuous: true };

    /// <summary>Closes the pairs whose contact did not come back within the grace.</summary>
    private void CloseLostPairs()
    {
        int w = 0;
        for (int i = 0; i < _lost.Count; i++)
        {
            var p = _lost[i];
            if (p.Dead || p.LostStep < 0) continue;
            if (_step - p.LostStep >= CONTINUOUS_CONTACT_GRACE) { KillPair(p); continue; }
            _lost[w++] = p;
        }
        if (w < _lost.Count) _lost.RemoveRange(w, _lost.Count - w);
    }

    private static Vector3 VelocityOf(Collider c)
    {
        var jb = c.Body?.Body;
        return jb == null || jb.MotionType == MotionType.Static ? Vector3.Zero : jb.Velocity.V();
    }

    /// <summary>Copies an arbiter's contact points into both sides' views.</summary>
    private void AddPoints(ContactPair pair, Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        bool aIsBody1 = ColliderOf(arb.Body1, cd.Key.Key1) == pair.A;
        var p1 = arb.Body1.Position; var p2 = arb.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref Slot(ref cd, i);
            var w1 = (p1 + c.RelativePosition1).V();
            var w2 = (p2 + c.RelativePosition2).V();
            var n = c.Normal.V();                        // from body 1 toward body 2
            float sep = Vector3.Dot(w2 - w1, n);
            var mid = (w1 + w2) * 0.5f;
            var nA = aIsBody1 ? -n : n;                  // toward A, away from B
            pair.ForA.AddPoint(new ContactPoint(mid, nA, sep, pair.A, pair.B));
            pair.ForB.AddPoint(new ContactPoint(mid, -nA, sep, pair.B, pair.A));
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Adds a pair to a collider's list; returns its place there.</summary>
    private static int List(Collider c, ContactPair pair)
    {
        var list = c.ContactPairs ??= new List<ContactPair>(2);
        list.Add(pair);
        return list.Count - 1;
    }

    /// <summary>
    /// Takes the pair at <paramref name="index"/> off a collider's list, the last one taking its place:
    /// the ground is in a pair with every foot on it, and a search of its list for each lifted foot
    /// cost more than the rest of the contact bookkeeping.
    /// </summary>
    private static void Unlist(Collider c, int index)
    {
        var list = c.ContactPairs;
        if (list == null || (uint)index >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (index < last)
        {
            var moved = list[last];
            list[index] = moved;
            if (ReferenceEquals(moved.A, c)) moved.IndexInA = index; else moved.IndexInB = index;
        }
        list.RemoveAt(last);
    }

    /// <summary>Ends a pair: it leaves the lookup now and its exit is reported at the next dispatch.</summary>
    private void KillPair(ContactPair pair)
    {
        if (pair.Dead) return;
        pair.Dead = true;
        pair.Arbiters.Clear();
        _pairs.Remove(pair.Key);
        Unlist(pair.A, pair.IndexInA);
        Unlist(pair.B, pair.IndexInB);
        pair.ExitQueued = true;
        _exited.Add(pair);
    }

    /// <summary>
    /// Ends every pair of a collider (it left the world, turned trigger, or was rebuilt). A static
    /// collider rebuilt where its node moved keeps its trigger pairs (<paramref name="keepTriggers"/>):
    /// they end at the next step that no longer finds the overlap, so a volume dragged over a
    /// collider does not report leaving and re-entering it every step.
    /// </summary>
    private void DropPairsOf(Collider c, bool removeArbiters, bool keepTriggers = false)
    {
        var list = c.ContactPairs;
        if (list != null)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                var p = list[i];
                if (removeArbiters) RemoveArbiters(p);
                KillPair(p);
            }
        }
        var tl = c.TriggerPairs;
        if (tl != null && !keepTriggers)
        {
            for (int i = tl.Count - 1; i >= 0; i--) if (i < tl.Count) KillTrigger(tl[i]);
        }
    }

    private void RemoveArbiters(ContactPair p)
    {
        foreach (var arb in p.Arbiters)
        {
            if (arb.Body1.IsValid && arb.Body2.IsValid)
            {
                try { lock (LibraryGate) World.Remove(arb); } catch (ArgumentException) { }
            }
        }
        p.Arbiters.Clear();
    }

    private readonly List<Arbiter> _scratchArbiters = new();

    /// <summary>Removes a collider's live contacts (all of them, or those its filters now forbid), tracked or not.</summary>
    private void RemoveArbitersOf(Collider c, bool all)
    {
        var jb = c.Body?.Body ?? c.StaticBody;
        if (jb == null || !jb.IsValid) return;
        _scratchArbiters.Clear();
        foreach (var arb in jb.Contacts) _scratchArbiters.Add(arb);
        foreach (var arb in _scratchArbiters)
        {
            ref var cd = ref arb.Handle.Data;
            var c1 = ColliderOf(arb.Body1, cd.Key.Key1);
            var c2 = ColliderOf(arb.Body2, cd.Key.Key2);
            if (c1 == null || c2 == null || c1 != c && c2 != c) continue;
            if (!all && ShouldCollide(c1, c2)) continue;
            if (_pairs.TryGetValue(PairKey(c1, c2), out var pair)) { pair.Arbiters.Remove(arb); if (pair.Arbiters.Count == 0) KillPair(pair); }
            try { lock (LibraryGate) World.Remove(arb); } catch (ArgumentException) { }
        }
        _scratchArbiters.Clear();
    }

    /// <summary>Ends pairs that the layer matrix, ignore lists or body switches now forbid.</summary>
    private void DropFilteredPairs(Collider? only)
    {
        if (only != null)
        {
            RemoveArbitersOf(only, all: false);
            var list = only.ContactPairs;
            if (list != null)
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (i >= list.Count) continue;
                    var p = list[i];
                    if (!ShouldCollide(p.A, p.B)) { RemoveArbiters(p); KillPair(p); }
                }
            var tl = only.TriggerPairs;
            if (tl != null)
                for (int i = tl.Count - 1; i >= 0; i--)
                    if (i < tl.Count && !ShouldCollide(tl[i].A, tl[i].B)) KillTrigger(tl[i]);
            return;
        }
        foreach (var rb in _bodies) foreach (var c in rb.Colliders) RemoveArbitersOf(c, all: false);
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (!p.Dead && !ShouldCollide(p.A, p.B)) { RemoveArbiters(p); KillPair(p); }
        }
        for (int i = _triggerList.Count - 1; i >= 0; i--)
        {
            var p = _triggerList[i];
            if (!p.Dead && !ShouldCollide(p.A, p.B)) KillTrigger(p);
        }
    }

    /// <summary>Adds every touching pair of colliders (each once) to <paramref name="into"/>: diagnostics for benchmarks, between steps.</summary>
    public void CollectContacts(List<(Collider A, Collider B)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var rb in _bodies)
        {
            var jb = rb.Body;
            if (jb == null) continue;
            foreach (var arb in jb.Contacts)
            {
                // Each arbiter sits on both bodies' lists: count it from its first body, or from ours when the other is static.
                var other = ReferenceEquals(arb.Body1, jb) ? arb.Body2 : arb.Body1;
                if (!ReferenceEquals(arb.Body1, jb) && other.MotionType != MotionType.Static) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = ColliderOf(arb.Body1, cd.Key.Key1);
                var c2 = ColliderOf(arb.Body2, cd.Key.Key2);
                if (c1 != null && c2 != null) into.Add((c1, c2));
            }
        }
    }

    /// <summary>
    /// The broad phase as it stands (diagnostics for benchmarks, between steps): how many candidate
    /// pairs it keeps (the library's kept pairs and the moving bodies' pairs found afresh), and every pair of colliders whose bounds overlap now, with whether the filters let
    /// it through and whether the collision test would run on it (one side awake and moving).
    /// </summary>
    public int CollectBroadPhasePairs(List<(Collider A, Collider B, bool Allowed, bool Tested)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        void Add(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
        {
            if (pa is not IColliderShape a || pb is not IColliderShape b || pa is not RigidBodyShape sa || pb is not RigidBodyShape sb) return;
            bool allowed = ShouldCollide(a.Filter, b.Filter);
            ref var da = ref sa.RigidBody.Data; ref var db = ref sb.RigidBody.Data;
            bool tested = allowed && (da.IsActive || db.IsActive) && (da.MotionType == MotionType.Dynamic || db.MotionType == MotionType.Dynamic);
            into.Add((a.Owner, b.Owner, allowed, tested));
        }
        World.DynamicTree.EnumerateOverlaps(Add);
        int moving = 0;
        _moving.Build();
        void AddMoving(RigidBodyShape a, RigidBodyShape b) { moving++; if (MayPair(a, b)) Add(a, b); }
        _moving.VisitAll(AddMoving);
        return World.DynamicTree.HashSetInfo.Count + moving;
    }

    /// <summary>
    /// Times the collision work of one step on the current thread, without changing anything
    /// (benchmarks, between steps): walking the candidate pairs, the filters, the collision test and
    /// the contact manifolds. Milliseconds per pass, averaged over <paramref name="passes"/>.
    /// </summary>
    public (double Walk, double Filter, double Test, double Manifold, int Tests, int Hits) ProfileNarrowPhase(int passes = 10)
    {
        var tree = World.DynamicTree;
        var pairs = new List<(RigidBodyShape A, RigidBodyShape B)>();
        var tested = new List<(RigidBodyShape A, RigidBodyShape B)>();
        var hits = new List<(RigidBodyShape A, RigidBodyShape B, JVector PA, JVector PB, JVector N)>();
        tree.EnumerateOverlaps((pa, pb) => { if (pa is RigidBodyShape a && pb is RigidBodyShape b) pairs.Add((a, b)); });
        _moving.Build();
        void AddPair(RigidBodyShape a, RigidBodyShape b) { if (MayPair(a, b)) pairs.Add((a, b)); }
        _moving.VisitAll(AddPair);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int sink = 0;
        void Count(RigidBodyShape a, RigidBodyShape b) { if (MayPair(a, b)) sink++; }
        for (int k = 0; k < passes; k++)
        {
            tree.EnumerateOverlaps((pa, pb) => sink++);
            _moving.Build();
            _moving.VisitAll(Count);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < passes; k++)
        {
            tested.Clear();
            foreach (var (a, b) in pairs)
            {
                if (Sort(a, b) is PairKind.Filtered or PairKind.Apart) continue;
                ref var da = ref a.RigidBody.Data; ref var db = ref b.RigidBody.Data;
                if (!da.IsActive && !db.IsActive || da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) continue;
                tested.Add(a.ShapeId < b.ShapeId ? (a, b) : (b, a));
            }
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < passes; k++)
        {
            hits.Clear();
            foreach (var (a, b) in tested)
            {
                ref var da = ref a.RigidBody.Data; ref var db = ref b.RigidBody.Data;
                if (NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out var pA, out var pB, out var n, out _, _exactDepth))
                    hits.Add((a, b, pA, pB, n));
            }
        }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < passes; k++)
            foreach (var (a, b, pA, pB, n) in hits)
            {
                var m = new CollisionManifold();
                m.BuildManifold(a, b, pA, pB, n);
                sink += m.Count;
            }
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        double Ms(long x) => x * 1000.0 / System.Diagnostics.Stopwatch.Frequency / passes;
        return (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3) + 0 * sink, tested.Count, hits.Count);
    }

    // ---- dispatch (main thread, after the step) --------------------------------------------------

    private static readonly Comparison<ContactPair> EnteredOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private void DispatchContacts()
    {
        if (_lost.Count > 0) CloseLostPairs();
        // Enter: pairs that began this step (points were captured before the solver), in a fixed
        // order: the narrow phase finds them in whatever order its threads run, and game code that
        // reacts to contacts (damage, deaths, random draws) must see the same order in every run.
        if (_entered.Count > 1) _entered.Sort(EnteredOrder);
        for (int i = 0; i < _entered.Count; i++)
        {
            var p = _entered[i];
            p.Entered = false;
            if (Wants(p.A, Callbacks.ENTER)) Send(p.A, p.ForA, Callbacks.ENTER);
            if (Wants(p.B, Callbacks.ENTER)) Send(p.B, p.ForB, Callbacks.ENTER);
        }
        // Stay: every other live pair that had a stay listener when it began.
        int n = _stayList.Count;
        for (int i = 0; i < n && i < _stayList.Count; i++)
        {
            var p = _stayList[i];
            if (p.Dead || p.EnteredStep == _step) continue;
            bool wa = Wants(p.A, Callbacks.STAY), wb = Wants(p.B, Callbacks.STAY);
            if (!wa && !wb) continue;
            var rel = VelocityOf(p.B) - VelocityOf(p.A);
            p.ForA.Reset(p.B, p.A, rel);
            p.ForB.Reset(p.A, p.B, -rel);
            foreach (var arb in p.Arbiters) AddPoints(p, arb);
            if (wa) Send(p.A, p.ForA, Callbacks.STAY);
            if (wb && !p.Dead) Send(p.B, p.ForB, Callbacks.STAY);
        }
        _entered.Clear();
        // Exit: pairs that ended (separated, or one side left the world).
        for (int i = 0; i < _exited.Count; i++)
        {
            var p = _exited[i];
            bool wa = Wants(p.A, Callbacks.EXIT), wb = Wants(p.B, Callbacks.EXIT);
            if (!wa && !wb) continue;
            var rel = VelocityOf(p.B) - VelocityOf(p.A);
            p.ForA.Reset(p.B, p.A, rel);
            p.ForB.Reset(p.A, p.B, -rel);
            if (wa) Send(p.A, p.ForA, Callbacks.EXIT);
            if (wb) Send(p.B, p.ForB, Callbacks.EXIT);
        }
    }

    /// <summary>
    /// Pairs whose exit was reported but which still sit, dead, in the lists of pairs: the lists are
    /// walked to drop them only once they make up an eighth of the lists (a crowd ends a few hundred
    /// of its thousands of pairs every step); they go back to the pool then, and not before, so a
    /// pair is never listed twice.
    /// </summary>
    private readonly List<ContactPair> _retired = new();

    private void CompactPairs()
    {
        _retired.AddRange(_exited);
        _exited.Clear();
        if (_retired.Count * 8 >= _pairList.Count)
        {
            _pairList.RemoveAll(static p => p.Dead);
            _stayList.RemoveAll(static p => p.Dead);
            foreach (var p in _retired) { p.Clear(); _pairPool.Push(p); }
            _retired.Clear();
        }
        _triggerList.RemoveAll(static p => p.Dead);
    }

    // The library tests a pair only when one of its bodies is dynamic and awake, so a trigger without
    // a dynamic body (a volume moved by code) would never notice static or sleeping colliders: those
    // pairs are found here with an overlap query per shape of each such trigger, once per step.
    private readonly List<RigidBodyShape> _triggerCandidates = new();

    private void QueryStaticTriggers()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var trigger = _statics[i];
            if (!trigger.TriggerCache || trigger.Shapes is not { } shapes || trigger.StaticBody is not { } tb) continue;
            foreach (var ts in shapes)
            {
                _triggerCandidates.Clear();
                var sink = new ListSink(_triggerCandidates);
                Candidates(ts.WorldBoundingBox, ref sink, bodies: true);
                foreach (var os in _triggerCandidates)
                {
                    if (os is not IColliderShape other || ReferenceEquals(other.Owner, trigger)) continue;
                    var ob = os.RigidBody;
                    if (ob == null || ob.MotionType == MotionType.Dynamic && ob.IsActive) continue;   // the library's own pass sees these
                    if (ts is not IColliderShape mine || !ShouldCollide(mine.Filter, other.Filter)) continue;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                        RecordTrigger(trigger, other.Owner);
                }
            }
        }
        _triggerCandidates.Clear();
    }

    private void DispatchTriggers()
    {
        long step = _step;
        QueryStaticTriggers();
        lock (_triggerGate)
        {
            foreach (var (a, b) in _triggerHits)
            {
                if (a.World != this || b.World != this) continue;
                long key = PairKey(a, b);
                if (_triggers.TryGetValue(key, out var tp)) { tp.SeenStep = step; continue; }
                tp = new TriggerPair { Key = key, SeenStep = step, Entered = true };
                if (a.Id < b.Id) { tp.A = a; tp.B = b; } else { tp.A = b; tp.B = a; }
                _triggers.Add(key, tp);
                _triggerList.Add(tp);
                (tp.A.TriggerPairs ??= new List<TriggerPair>(2)).Add(tp);
                (tp.B.TriggerPairs ??= new List<TriggerPair>(2)).Add(tp);
            }
            _triggerHits.Clear();
        }
        int n = _triggerList.Count;
        for (int i = 0; i < n && i < _triggerList.Count; i++)
        {
            var tp = _triggerList[i];
            if (tp.Dead) continue;
            if (tp.SeenStep != step && !Untested(tp)) { KillTrigger(tp); continue; }
            int bit = tp.Entered ? Callbacks.TRIGGER_ENTER : Callbacks.TRIGGER_STAY;
            tp.Entered = false;
            SendTrigger(tp.A, tp.B, bit);
            if (!tp.Dead) SendTrigger(tp.B, tp.A, bit);
        }
        for (int i = 0; i < _triggerExits.Count; i++)
        {
            var tp = _triggerExits[i];
            SendTrigger(tp.A, tp.B, Callbacks.TRIGGER_EXIT);
            SendTrigger(tp.B, tp.A, Callbacks.TRIGGER_EXIT);
        }
        _triggerExits.Clear();
    }

    /// <summary>The library tests a pair only when one body is awake and one is dynamic: an untested pair keeps overlapping.</summary>
    private static bool Untested(TriggerPair tp)
    {
        if (tp.A.TriggerCache && tp.A.StaticBody != null || tp.B.TriggerCache && tp.B.StaticBody != null) return false;   // queried every step
        var ja = tp.A.Body?.Body; var jb = tp.B.Body?.Body;
        bool activeA = ja != null && ja.IsActive, activeB = jb != null && jb.IsActive;
        bool dynA = ja != null && ja.MotionType == MotionType.Dynamic, dynB = jb != null && jb.MotionType == MotionType.Dynamic;
        return !(activeA || activeB) || !(dynA || dynB);
    }

    private void KillTrigger(TriggerPair tp)
    {
        if (tp.Dead) return;
        tp.Dead = true;
        _triggers.Remove(tp.Key);
        tp.A.TriggerPairs?.Remove(tp);
        tp.B.TriggerPairs?.Remove(tp);
        if (!tp.Entered) _triggerExits.Add(tp);   // never reported as entered: nothing to close
    }

    /// <summary>Which contact and trigger steps a component type overrides (found once per type).</summary>
    private static class Callbacks
    {
        public const int ENTER = 1, STAY = 2, EXIT = 4, TRIGGER_ENTER = 8, TRIGGER_STAY = 16, TRIGGER_EXIT = 32;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, int> Masks = new();

        public static int Of(Component c)
        {
            var t = c.GetType();
            return Masks.TryGetValue(t.TypeHandle.Value, out int m) ? m : Masks.GetOrAdd(t.TypeHandle.Value, Scan(t));
        }

        private static int Scan(Type t)
        {
            int m = 0;
            if (Overrides(t, nameof(Component.OnCollisionEnter))) m |= ENTER;
            if (Overrides(t, nameof(Component.OnCollisionStay))) m |= STAY;
            if (Overrides(t, nameof(Component.OnCollisionExit))) m |= EXIT;
            if (Overrides(t, nameof(Component.OnTriggerEnter))) m |= TRIGGER_ENTER;
            if (Overrides(t, nameof(Component.OnTriggerStay))) m |= TRIGGER_STAY;
            if (Overrides(t, nameof(Component.OnTriggerExit))) m |= TRIGGER_EXIT;
            return m;
        }

        private static bool Overrides(Type t, string name)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var m in x.GetMethods(flags))
                    if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            return false;
        }
    }

    /// <summary>
    /// Whether any component on the collider's object or on its body's object listens for <paramref name="bit"/>;
    /// cached until either object's component count changes.
    /// </summary>
    private static bool Wants(Collider c, int bit)
    {
        var go = c.GameObject;
        var bodyGo = c.Body?.GameObject;
        if (bodyGo == go) bodyGo = null;
        int stamp = go.Components.Count + (bodyGo != null ? bodyGo.Components.Count * 4099 + (1 << 24) : 0);
        if (stamp != c.ReceiverStamp)
        {
            c.ReceiverStamp = stamp;
            int mask = 0;
            foreach (var comp in go.Components) mask |= Callbacks.Of(comp);
            if (bodyGo != null) foreach (var comp in bodyGo.Components) mask |= Callbacks.Of(comp);
            c.ReceiverMask = mask;
        }
        return (c.ReceiverMask & bit) != 0;
    }

    /// <summary>One callback, delivered to each listening component of a collider's objects.</summary>
    private interface IReceiverCall
    {
        /// <summary>The callback's bit in <see cref="Callbacks"/>.</summary>
        int Bit { get; }
        string What { get; }
        void Invoke(Component c);
    }

    private readonly struct CollisionCall(Collision col, int bit) : IReceiverCall
    {
        public int Bit => bit;
        public string What => "collision callback";
        public void Invoke(Component c)
        {
            switch (bit)
            {
                case Callbacks.ENTER: c.OnCollisionEnter(col); break;
                case Callbacks.STAY: c.OnCollisionStay(col); break;
                default: c.OnCollisionExit(col); break;
            }
        }
    }

    private readonly struct TriggerCall(Collider other, int bit) : IReceiverCall
    {
        public int Bit => bit;
        public string What => "trigger callback";
        public void Invoke(Component c)
        {
            switch (bit)
            {
                case Callbacks.TRIGGER_ENTER: c.OnTriggerEnter(other); break;
                case Callbacks.TRIGGER_STAY: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
    }

    private static void Send(Collider self, Collision col, int bit) => Deliver(self, new CollisionCall(col, bit));

    private static void SendTrigger(Collider self, Collider other, int bit)
    {
        if (Wants(self, bit)) Deliver(self, new TriggerCall(other, bit));
    }

    /// <summary>
    /// Calls every listening component on the collider's object and on its body's object. Generic over
    /// a struct so that each kind of callback compiles to its own loop, with no delegate per call.
    /// </summary>
    private static void Deliver<T>(Collider self, in T call) where T : struct, IReceiverCall
    {
        DeliverTo(self.GameObject, call);
        var bodyGo = self.Body?.GameObject;
        if (bodyGo != null && bodyGo != self.GameObject) DeliverTo(bodyGo, call);
    }

    private static void DeliverTo<T>(GameObject go, in T call) where T : struct, IReceiverCall
    {
        if (go.IsDestroyed) return;
        int bit = call.Bit;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((Callbacks.Of(c) & bit) == 0 || c.IsDestroyed) continue;
            try { call.Invoke(c); }
            catch (Exception e) { Lifecycle.Report(e, c, call.What); }
        }
    }
}
