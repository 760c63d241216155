using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// The rigid-body world of one runtime (a runtime module). Each physics step it applies the pushes
/// gathered since the last step, steps the simulation, moves the nodes, breaks overloaded joints and
/// then reports triggers and contacts. Bodies, colliders and joints join it when enabled and leave it
/// when disabled or destroyed; they are built into the simulation lazily, at the next step or query,
/// so a copied object tree enters as a whole.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeModule, IWorkerPool, IDisposable
{
    private readonly PhysicsSettings _settings;
    private readonly uint[] _collide = new uint[32];
    private readonly LayerFilter _broad;
    private readonly ContactFilter _narrow;

    private readonly List<Rigidbody> _bodies = new();
    private Rigidbody[] _order = [];
    private int _orderCount; // bodies in _order (the array only grows, so rebuilding allocates nothing)
    private bool _orderDirty;
    private readonly List<Collider> _statics = new();
    private readonly HashSet<Rigidbody> _dirtyBodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<Joint> _dirtyJoints = new();
    private readonly HashSet<Joint> _waitingJoints = new();
    /// <summary>Every built joint: their impulses are summed over the substeps for the force readings and the break checks.</summary>
    private readonly List<Joint> _measured = new();
    private readonly List<Joint> _toBreak = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<Vector3> _scratchOffsets = new();
    private readonly Stopwatch _clock = new();
    private Vector3 _gravity;
    private readonly float _contactOffset;
    private long _step;
    private bool _disposed;
    private bool _anyDirty;
    private long _joinCounter;
    private bool _dispatching;
    internal bool Dispatching => _dispatching;

    private static int _sharedIslandMissingLogged;
    private static int _nextKey;
    internal static int NextKey() => Interlocked.Increment(ref _nextKey);

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? new PhysicsSettings();
        _counted = _settings.Multithreaded;
        if (_counted) Interlocked.Increment(ref _multithreadedWorlds);
        World = new World
        {
            SubstepCount = Math.Max(1, _settings.Substeps),
            SolverIterations = (Math.Max(1, _settings.SolverIterations), Math.Max(0, _settings.RelaxIterations)),
            AllowDeactivation = _settings.AllowSleep,
            SolveMode = _settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            // The library's step leaves the workers awake; the world puts them to sleep when its own step ends.
            ThreadModel = _settings.Multithreaded ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular,
            Gravity = JVector.Zero,   // gravity is applied here, in the same step as other pushes
            EnableAuxiliaryContactPoints = _settings.AuxiliaryContactPoints,
            CcdIterations = Math.Max(1, _settings.SweepPasses),
        };
        if (_settings.ThreadCount > 0)
            lock (LibraryGate)
                if (Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != _settings.ThreadCount)
                    Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(_settings.ThreadCount);
        _gravity = _settings.Gravity;
        _exactDepth = float.IsFinite(_settings.ExactContactDepth) ? Math.Max(0f, _settings.ExactContactDepth) : 0.05f;
        _contactOffset = float.IsFinite(_settings.ContactOffset) ? Math.Clamp(_settings.ContactOffset, 0f, 0.05f) : 0f;
        Array.Fill(_collide, uint.MaxValue);
        _broad = new LayerFilter(this);
        _narrow = new ContactFilter(this, World.NarrowPhaseFilter);
        World.DynamicTree.Filter = TreeFilter;
        World.BroadPhaseFilter = _broad;
        World.NarrowPhaseFilter = _narrow;
        if (_settings.SharedIsland && !_settings.Deterministic)
        {
            Shared = SharedIsland.TryCreate(World);
            if (Shared == null && Interlocked.Exchange(ref _sharedIslandMissingLogged, 1) == 0)
                Log.Warning("The physics library's island helper is not where it was (" + string.Join("; ", SharedIsland.MissingLibraryParts(World))
                    + "): jointed bodies keep the library's own islands, so crowds step slower. See docs/library-upgrades.md.");
        }
        World.PreStep += OnPreStep;
        World.PostSubStep += OnPostSubStep;
        World.PostStep += OnPostStep;
        _moving.Tree = World.DynamicTree;
        _onBegin = OnBeginCollide;
        _beforeChunk = BeforeChunk;
        _afterChunk = AfterChunk;
        _sumImpulses = SumImpulses;
        _gatherMoving = GatherMoving;
        _listMoving = ListMoving;
        _visitMoving = VisitMoving;
        _binMoving = BinMoving;
        _onMovingPair = OnMovingPair;
        _onEnd = OnEndCollide;
    }

    /// <summary>The underlying simulation (engine use only).</summary>
    internal World World { get; }
    /// <summary>The island every jointed moving body shares (<see cref="PhysicsSettings.SharedIsland"/>), when in use.</summary>
    internal SharedIsland? Shared { get; }

    public PhysicsSettings Settings => _settings;

    /// <summary>The runtime's physics module, or null when it has none.</summary>
    public static PhysicsWorld? Of(Runtime rt) => rt.GetModule<PhysicsWorld>();

    /// <summary>The runtime's physics module, made with default settings when it has none yet.</summary>
    public static PhysicsWorld For(Runtime rt) => Of(rt) ?? rt.AddModule(new PhysicsWorld());

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Gravity), value, "Gravity must be finite.");
            _gravity = value;
            foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
        }
    }

    /// <summary>Whether queries see triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    /// <summary>The awake islands (groups of bodies the solver links through joints and contacts) and the bodies of the largest; the deterministic solver solves them one by one, each on one thread.</summary>
    public (int Islands, int LargestBodies, int Bodies) AwakeIslands()
    {
        var set = World.Islands;
        int largest = 0, bodies = 0;
        for (int i = 0; i < set.ActiveCount; i++)
        {
            int n = set[i].Bodies.Count;
            bodies += n;
            if (n > largest) largest = n;
        }
        return (set.ActiveCount, largest, bodies);
    }
    public int StaticColliderCount => _statics.Count;
    public int ContactPairCount => _pairs.Count;
    /// <summary>Bodies stopped so far because they reached a non-finite or far-away pose.</summary>
    public int FaultCount { get; private set; }
    /// <summary>Time of the last step: all of it, and the part inside the simulation library (ms).</summary>
    public double LastStepMilliseconds { get; private set; }
    public double LastSolverMilliseconds { get; private set; }
    /// <summary>The engine's own parts of the last step (ms): before the solver, after it (nodes, joints), and callbacks.</summary>
    public (double Before, double After, double Callbacks) LastPhaseMilliseconds { get; private set; }
    /// <summary>Names of the simulation library's step phases, in the order of <see cref="AddLastStepPhases"/>.</summary>
    public static readonly string[] LibraryPhaseNames = Enum.GetNames<World.Timings>();

    /// <summary>Adds the last step's time per library phase (ms) to <paramref name="sums"/> (benchmarks; allocates nothing).</summary>
    public void AddLastStepPhases(Span<double> sums)
    {
        var t = World.DebugTimings;
        for (int i = 0; i < t.Length && i < sums.Length; i++) sums[i] += t[i];
    }

    /// <summary>Names of the broad phase's own parts, in the order of <see cref="AddLastBroadPhaseParts"/>.</summary>
    public static readonly string[] BroadPhasePartNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();

    /// <summary>Adds the last step's broad-phase time per part (ms) to <paramref name="sums"/>; returns how many shapes were put back into the tree (benchmarks).</summary>
    public int AddLastBroadPhaseParts(Span<double> sums)
    {
        var t = World.DynamicTree.DebugTimings;
        for (int i = 0; i < t.Length && i < sums.Length; i++) sums[i] += t[i];
        return World.DynamicTree.UpdatedProxyCount;
    }

    /// <summary>Where the last step's time went inside the simulation library (ms per phase), for benchmarks.</summary>
    public string DescribeLastStep()
    {
        var t = World.DebugTimings;
        var parts = new System.Text.StringBuilder();
        for (int i = 0; i < t.Length; i++) parts.Append($"{(World.Timings)i}={t[i]:F2} ");
        return $"{parts}bodies {World.RigidBodies.Count}, awake {World.RigidBodies.ActiveCount}, contacts {World.RawData.ActiveContacts.Length}";
    }

    /// <summary>Step length divided by the substeps (for forces read from impulses).</summary>
    internal float SubstepDt { get; private set; } = 0.01f;
    internal long StepIndex => _step;
    internal float LastDt { get; private set; } = 0.02f;

    // ---- layers -------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _collide[a] &= ~(1u << b); _collide[b] &= ~(1u << a); }
        else { _collide[a] |= 1u << b; _collide[b] |= 1u << a; }
        if (ignore) DropFilteredPairs(null);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_collide[a] & (1u << b)) == 0;
    }

    /// <summary>Makes two colliders pass through each other (or meet again), for as long as both stay in the world.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (a.Group != null && a.Group == b.Group)
        {
            if (ignore) return;
            DissolveGroup(a.Group);
        }
        if (ignore)
        {
            if (a.IgnoreIds != null && a.IgnoreIds.Contains(b.Id)) return;
            (a.IgnoreIds ??= new List<int>(4)).Add(b.Id);
            (b.IgnoreIds ??= new List<int>(4)).Add(a.Id);
        }
        else
        {
            if (a.IgnoreIds == null || !a.IgnoreIds.Remove(b.Id)) return;
            b.IgnoreIds?.Remove(a.Id);
        }
        a.SyncFilter(); b.SyncFilter();
        if (ignore) { DropFilteredPairs(a); }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Group != null && a.Group == b.Group || a.IgnoreIds != null && a.IgnoreIds.Contains(b.Id);

    /// <summary>
    /// Makes every collider of <paramref name="colliders"/> pass through every other one (a ragdoll's
    /// own parts), as <see cref="IgnoreCollision"/> on each pair would. Such a set is kept as one
    /// group, which the broad phase rejects before a pair of its members becomes a candidate, so a
    /// crowd of ragdolls costs nothing for the parts of one ragdoll overlapping each other. A set
    /// with a collider that is already in a group is stored pair by pair instead.
    /// </summary>
    public void IgnoreCollisions(IReadOnlyList<Collider> colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        bool grouped = colliders.Count >= 2;
        for (int i = 0; i < colliders.Count && grouped; i++)
        {
            var c = colliders[i] ?? throw new ArgumentException("The list holds a null collider.", nameof(colliders));
            if (c.Group != null) grouped = false;
            for (int k = 0; k < i && grouped; k++) if (colliders[k] == c) grouped = false;
        }
        if (!grouped)
        {
            for (int i = 0; i < colliders.Count; i++)
                for (int k = i + 1; k < colliders.Count; k++) IgnoreCollision(colliders[i], colliders[k]);
            return;
        }
        var group = new IgnoreGroup(NextKey());
        foreach (var c in colliders) { c.Group = group; group.Members.Add(c); c.SyncFilter(); }
        foreach (var c in colliders) if (c.World == this) DropFilteredPairs(c);
    }

    /// <summary>Turns a group back into ignore pairs (one of its pairs is about to meet again).</summary>
    private void DissolveGroup(IgnoreGroup group)
    {
        var members = group.Members;
        foreach (var c in members) c.Group = null;
        for (int i = 0; i < members.Count; i++)
            for (int k = i + 1; k < members.Count; k++)
            {
                var a = members[i]; var b = members[k];
                if (a.IgnoreIds != null && a.IgnoreIds.Contains(b.Id)) continue;
                (a.IgnoreIds ??= new List<int>(members.Count)).Add(b.Id);
                (b.IgnoreIds ??= new List<int>(members.Count)).Add(a.Id);
            }
        foreach (var c in members) { c.SyncFilter(); RefreshCandidates(c); }
        members.Clear();
    }

    /// <summary>
    /// Puts a collider's shapes through the broad phase again: pairs that its group kept from being
    /// candidates are found now, even when nothing moves.
    /// </summary>
    private void RefreshCandidates(Collider c)
    {
        if (c.Shapes == null) return;
        var tree = World.DynamicTree;
        foreach (var s in c.Shapes) if (s.RigidBody != null && tree.Proxies.Contains(s)) tree.Update(s);
    }

    /// <summary>
    /// The broad phase's own test, made for every candidate pair (and when a shape enters or moves
    /// in the tree): shapes of one body, or of one ignore group, never become candidates.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // Pairs of shapes on bodies the library does not sweep are found afresh every step (MovingPairs), not kept here.
        if (MovingPairs.HandlesPair(a, b)) return false;
        return MayPair(a, b);
    }

    /// <summary>The tree filter's own rules: not one body, not one ignore group, not crowd mates that pass through each other.</summary>
    private static bool MayPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody == b.RigidBody) return false;
        if (a is IColliderShape ca && b is IColliderShape cb)
        {
            ref var fa = ref ca.Filter; ref var fb = ref cb.Filter;
            int g = fa.GroupKey;
            return (g == 0 || g != fb.GroupKey) && !FilterData.CrowdApart(fa, fb);
        }
        return true;
    }

    /// <summary>
    /// A collider joined, left or changed its place in a crowd: pairs it may no longer make end now;
    /// when it may meet more of the crowd than before, its shapes go through the broad phase again.
    /// </summary>
    internal void CrowdChanged(Collider c, bool looser)
    {
        DropFilteredPairs(c);
        if (looser) RefreshCandidates(c);
    }

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "A layer is a number from 0 to 31.");
    }

    internal static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Whether two shapes may touch; called on worker threads during the step (reads only).</summary>
    internal bool ShouldCollide(in FilterData a, in FilterData b)
    {
        if ((_collide[a.Layer] & (1u << b.Layer)) == 0 || !a.Detect || !b.Detect) return false;
        if (a.BodyKey != 0 && a.BodyKey == b.BodyKey) return false;
        if (a.GroupKey != 0 && a.GroupKey == b.GroupKey) return false;
        if (FilterData.CrowdApart(a, b)) return false;
        var ign = a.Ignore;
        if (ign != null)
        {
            for (int i = 0; i < ign.Length; i++)
            {
                int k = ign[i];
                if (k == b.ColliderKey || k == b.BodyKey) return false;
            }
        }
        return true;
    }

    internal bool ShouldCollide(Collider a, Collider b) => ShouldCollide(a.Filter, b.Filter);

    // ---- registration ---------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        MarkDirty(rb);
        OrderAdd(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        lock (LibraryGate) RemoveBodyLocked(rb);
    }

    private void RemoveBodyLocked(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            DropPairsOf(c, removeArbiters: false);
            UnmapShapes(c);
            c.Body = null;
            if (c.World == this) { _dirtyColliders.Add(c); _anyDirty = true; }
        }
        rb.Colliders.Clear();
        UnlistSwept(rb);
        _bodyLayersStale = true;
        for (int i = rb.Joints.Count - 1; i >= 0; i--)
        {
            var j = rb.Joints[i];
            Unbuild(j);
            if (j.World == this) { _dirtyJoints.Add(j); _anyDirty = true; }
        }
        rb.Joints.Clear();
        if (rb.Body != null)
        {
            // Keep the last velocity so that a body switched off and on again carries on.
            rb.PendingVelocity = rb.Body.Velocity.V();
            rb.PendingAngularVelocity = rb.Body.AngularVelocity.V();
            Shared?.Unlink(rb.Body);
            World.Remove(rb.Body);
            rb.Body = null;
        }
        int idx = rb.Index;
        int last = _bodies.Count - 1;
        if (idx >= 0 && idx <= last && _bodies[idx] == rb)
        {
            _bodies[idx] = _bodies[last];
            _bodies[idx].Index = idx;
            _bodies.RemoveAt(last);
        }
        _dirtyBodies.Remove(rb);
        _orderDirty = true;
        if (rb.InOrder) _orderLeft++;
        rb.Index = -1;
        rb.World = null;
        rb.Dirty = false;
        // Colliders further up may now own these colliders, and waiting joints may need this body.
        foreach (var j in _waitingJoints) _dirtyJoints.Add(j);
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.LayerCache = c.GameObject.Layer;
        c.TriggerCache = c.IsTrigger;
        c.SyncFilter();
        _dirtyColliders.Add(c);
        _anyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        DetachCollider(c, removeArbiters: false);
        _dirtyColliders.Remove(c);
        c.World = null;
        // Ignore pairs last as long as the collider is in the world.
        c.IgnoreIds = null;
        if (c.Group != null) { c.Group.Members.Remove(c); c.Group = null; c.SyncFilter(); }
    }

    internal void AddJoint(Joint j)
    {
        if (j.World == this) return;
        j.World = this;
        j.JoinOrder = ++_joinCounter;
        _dirtyJoints.Add(j);
        _anyDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this) return;
        Unbuild(j);
        _dirtyJoints.Remove(j);
        _waitingJoints.Remove(j);
        j.World = null;
    }

    private void MarkDirty(Rigidbody rb)
    {
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
        _anyDirty = true;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (c.World != this) return;
        _dirtyColliders.Add(c);
        if (c.Body != null) MarkDirty(c.Body);
        _anyDirty = true;
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        if (c.Body?.Body is { } jb) ApplyMaterial(c.Body, jb);
        else if (c.StaticBody is { } sb) { sb.Friction = c.Friction; sb.Restitution = c.Bounciness; }
    }

    internal void OnColliderLayerChanged(Collider c)
    {
        if (c.World != this) return;
        c.LayerCache = c.GameObject.Layer;
        _bodyLayers |= 1u << c.LayerCache;
        _bodyLayersStale = true;
        c.SyncFilter();
        DropFilteredPairs(c);
        WakeOwner(c);
    }

    internal void OnColliderTriggerChanged(Collider c)
    {
        if (c.World != this) return;
        c.TriggerCache = c.IsTrigger;
        c.SyncFilter();
        DropPairsOf(c, removeArbiters: true);
        RemoveArbitersOf(c, all: true);
        WakeOwner(c);
    }

    internal void OnBodyFilterChanged(Rigidbody rb)
    {
        if (rb.World != this) return;
        foreach (var c in rb.Colliders) { c.SyncFilter(); DropFilteredPairs(c); }
        rb.Body?.SetActivationState(true);
    }

    internal void OnJointChanged(Joint j)
    {
        if (j.World != this) return;
        Unbuild(j);
        _dirtyJoints.Add(j);
        _anyDirty = true;
    }

    private static void WakeOwner(Collider c)
    {
        c.Body?.Body?.SetActivationState(true);
    }

    // ---- drawing between steps ------------------------------------------------------------------

    void IRuntimeModule.Render(Runtime runtime)
    {
        if (_disposed || _orderCount == 0) return;
        float fixedDt = runtime.Time.FixedDeltaTime;
        float alpha = fixedDt > 0 ? (float)Math.Clamp(runtime.Time.Accumulator / fixedDt, 0, 1) : 1f;
        bool any = false;
        var order = _order;
        for (int i = 0; i < _orderCount; i++)
        {
            var rb = order[i];
            if (!rb.Interpolate || rb.IsKinematic || rb.Body is not { } jb || !jb.IsActive) continue;
            var p = JVector.Multiply(rb.PrevPosition, 1 - alpha) + JVector.Multiply(jb.Position, alpha);
            var q = Quaternion.Slerp(rb.PrevOrientation.Q(), jb.Orientation.Q(), alpha);
            rb.Transform.SetPositionAndRotation(p.V() - Vector3.Transform(rb.ComLocal, q), q);
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _orderCount; i++) if (!order[i].IsKinematic) order[i].Chain = ChainOf(order[i].Transform);
    }

    void IRuntimeModule.Shutdown(Runtime runtime) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_counted) Interlocked.Decrement(ref _multithreadedWorlds);
        lock (LibraryGate) World.Dispose();
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>A fingerprint of a node's and its parents' local poses: changes when any of them moves.</summary>
    internal static int ChainOf(Transform t)
    {
        unchecked
        {
            int h = 17;
            for (var x = t; x != null; x = x.Parent) h = h * 31 + x.Version;
            return h;
        }
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var x = t.Parent; x != null; x = x.Parent) d++;
        return d;
    }
}
