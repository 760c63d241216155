using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>How the physics world is set up. Read when the world is made.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Bit-identical results for identical runs (the solver's deterministic mode; about twice the cost).</summary>
    public bool Deterministic { get; set; }
    /// <summary>Step on the library's worker threads.</summary>
    public bool Multithreaded { get; set; } = true;
    /// <summary>Worker threads for multithreaded steps; 0 keeps the library's choice (about 90 % of the cores). Process-wide.</summary>
    public int ThreadCount { get; set; }
    /// <summary>Solver substeps per physics step (joint stiffness grows with them).</summary>
    public int Substeps { get; set; } = 2;
    public int SolverIterations { get; set; } = 4;
    public int RelaxIterations { get; set; } = 2;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Bodies at rest fall asleep and cost nothing until something wakes them.</summary>
    public bool AllowSleep { get; set; } = true;
    /// <summary>Extra contact points between touching flat faces (steadier resting boxes; costs narrow-phase time).</summary>
    public bool AuxiliaryContactPoints { get; set; } = true;
    /// <summary>Keep the worker threads spinning between steps: faster steps, but the cores stay busy (the renderer shares them).</summary>
    public bool PersistentThreads { get; set; }
    /// <summary>A body farther than this from the origin is treated like one with non-finite values: stopped and reported.</summary>
    public float WorldLimit { get; set; } = 100_000f;
}

/// <summary>
/// The rigid-body world of one runtime (a runtime module). Each physics step it applies the pushes
/// gathered since the last step, steps the simulation, moves the nodes, breaks overloaded joints and
/// then reports triggers and contacts. Bodies, colliders and joints join it when enabled and leave it
/// when disabled or destroyed; they are built into the simulation lazily, at the next step or query,
/// so a copied object tree enters as a whole.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeModule, IDisposable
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
    private readonly List<Joint> _breakable = new();
    private readonly List<Joint> _toBreak = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<Vector3> _scratchOffsets = new();
    private readonly Stopwatch _clock = new();
    private Vector3 _gravity;
    private long _step;
    private bool _disposed;
    private bool _anyDirty;
    private long _joinCounter;
    private bool _dispatching;
    internal bool Dispatching => _dispatching;

    private static int _nextKey;
    internal static int NextKey() => Interlocked.Increment(ref _nextKey);

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        _settings = settings ?? new PhysicsSettings();
        World = new World
        {
            SubstepCount = Math.Max(1, _settings.Substeps),
            SolverIterations = (Math.Max(1, _settings.SolverIterations), Math.Max(0, _settings.RelaxIterations)),
            AllowDeactivation = _settings.AllowSleep,
            SolveMode = _settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            ThreadModel = _settings.PersistentThreads ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular,
            Gravity = JVector.Zero,   // gravity is applied here, in the same step as other pushes
            EnableAuxiliaryContactPoints = _settings.AuxiliaryContactPoints,
        };
        if (_settings.ThreadCount > 0 && Jitter2.Parallelization.ThreadPool.Instance.ThreadCount != _settings.ThreadCount)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(_settings.ThreadCount);
        _gravity = _settings.Gravity;
        Array.Fill(_collide, uint.MaxValue);
        _broad = new LayerFilter(this);
        _narrow = new ContactFilter(this, World.NarrowPhaseFilter);
        World.BroadPhaseFilter = _broad;
        World.NarrowPhaseFilter = _narrow;
        World.PostSubStep += OnPostSubStep;
        _onBegin = OnBeginCollide;
        _beforeChunk = BeforeChunk;
        _afterChunk = AfterChunk;
        _onEnd = OnEndCollide;
        InitQueries();
    }

    /// <summary>The underlying simulation (engine use only).</summary>
    internal World World { get; }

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
    public int StaticColliderCount => _statics.Count;
    public int ContactPairCount => _pairs.Count;
    /// <summary>Bodies stopped so far because they reached a non-finite or far-away pose.</summary>
    public int FaultCount { get; private set; }
    /// <summary>Time of the last step: all of it, and the part inside the simulation library (ms).</summary>
    public double LastStepMilliseconds { get; private set; }
    public double LastSolverMilliseconds { get; private set; }
    /// <summary>The engine's own parts of the last step (ms): before the solver, after it (nodes, joints), and callbacks.</summary>
    public (double Before, double After, double Callbacks) LastPhaseMilliseconds { get; private set; }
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

    public bool GetIgnoreCollision(Collider a, Collider b) => a.IgnoreIds != null && a.IgnoreIds.Contains(b.Id);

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
        _orderDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this) return;
        foreach (var c in rb.Colliders)
        {
            DropPairsOf(c, removeArbiters: false);
            UnmapShapes(c);
            c.Body = null;
            if (c.World == this) { _dirtyColliders.Add(c); _anyDirty = true; }
        }
        rb.Colliders.Clear();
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

    internal void OnJointBreakLimitsChanged(Joint j)
    {
        if (!j.Built) return;
        bool listed = j.BreakIndex >= 0;
        if (j.Breakable && !listed) { j.BreakIndex = _breakable.Count; _breakable.Add(j); }
        else if (!j.Breakable && listed) RemoveBreakable(j);
    }

    private static void WakeOwner(Collider c)
    {
        c.Body?.Body?.SetActivationState(true);
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Builds whatever joined or changed since the last step (bodies, then static colliders, then joints).</summary>
    internal void FlushIfDirty()
    {
        if (!_anyDirty || _disposed) return;
        _anyDirty = false;
        // The dirty sets hash by object identity, which differs from run to run: everything is built
        // in creation order instead, so identical runs build (and solve) identical worlds.
        if (_dirtyColliders.Count > 0)
        {
            _scratchColliders.Clear();
            _scratchColliders.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            _scratchColliders.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in _scratchColliders) HomeCollider(c);
            _scratchColliders.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            var list = new List<Rigidbody>(_dirtyBodies);
            _dirtyBodies.Clear();
            // Parents first (a child body's pose is read through its parents' nodes), otherwise in the
            // order they joined: the parts of one copy end up next to each other in the solver's memory.
            foreach (var rb in list) rb.Depth = DepthOf(rb.Transform);
            list.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index));
            foreach (var rb in list) if (rb.World == this && rb.Dirty) BuildBody(rb);
        }
        if (_dirtyColliders.Count > 0)
        {
            _scratchColliders.Clear();
            _scratchColliders.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            _scratchColliders.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in _scratchColliders) if (c.World == this && c.Body == null && c.StaticBody == null) BuildStatic(c);
            _scratchColliders.Clear();
        }
        if (_dirtyJoints.Count > 0)
        {
            var joints = new List<Joint>(_dirtyJoints);
            _dirtyJoints.Clear();
            joints.Sort(static (a, b) => a.JoinOrder.CompareTo(b.JoinOrder));
            foreach (var j in joints) if (j.World == this && !j.Built) BuildJoint(j);
        }
    }

    /// <summary>Finds where a collider belongs now: a registered body above it, or the static world.</summary>
    private void HomeCollider(Collider c)
    {
        if (c.World != this) return;
        var home = RegisteredBodyOf(c);
        if (home != null)
        {
            if (c.Body == home && c.StaticBody == null) { MarkDirty(home); return; }
            DetachCollider(c);
            c.Body = home;
            home.Colliders.Add(c);
            MarkDirty(home);
        }
        else
        {
            DetachCollider(c);
            BuildStatic(c);
        }
    }

    private Rigidbody? RegisteredBodyOf(Collider c)
    {
        if (!c.SupportsBodies) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.World == this && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private void DetachCollider(Collider c, bool removeArbiters = true)
    {
        DropPairsOf(c, removeArbiters);
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            if (c.Body.World == this) MarkDirty(c.Body);
            c.Body = null;
        }
        RemoveStatic(c);
        UnmapShapes(c);
        c.Shapes = null;
    }

    private void RemoveStatic(Collider c)
    {
        if (c.StaticBody == null) return;
        if (c.StaticBody.IsValid) World.Remove(c.StaticBody);
        c.StaticBody = null;
        int i = _statics.IndexOf(c);
        if (i >= 0) { _statics[i] = _statics[^1]; _statics.RemoveAt(_statics.Count - 1); }
    }

    private void UnmapShapes(Collider c)
    {
        if (c.Shapes == null) return;
        foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
    }

    private void BuildStatic(Collider c)
    {
        _scratchShapes.Clear();
        try
        {
            c.CreateStaticShapes(_scratchShapes, out var pos, out var rot);
            var jb = World.CreateRigidBody();
            jb.Position = pos.J();
            jb.Orientation = rot.J();
            jb.Tag = c;
            if (_scratchShapes.Count > 0) jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            c.StaticBody = jb;
            c.Listening = false;
            c.Shapes = new List<RigidBodyShape>(_scratchShapes);
            foreach (var s in c.Shapes) _shapeOwner[s.ShapeId] = c;
            c.SyncFilter();
            UpdateListening(jb, c, null, ref c.Listening);
            c.StaticChain = ChainOf(c.Transform);
            _statics.Add(c);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error($"Collider '{c.Name}' cannot enter the physics world: {e.Message}", c);
        }
        finally { _scratchShapes.Clear(); }
    }

    private void BuildBody(Rigidbody rb)
    {
        rb.Dirty = false;
        var node = rb.Transform;
        // Claim every enabled collider at or below the node that has no nearer body.
        var found = rb.GameObject.GetComponentsInChildren<Collider>(includeInactive: false);
        foreach (var c in found)
        {
            if (c.World != this || c.Body == rb) continue;
            if (RegisteredBodyOf(c) != rb) continue;
            DetachCollider(c);
            c.Body = rb;
            rb.Colliders.Add(c);
        }

        var jb = rb.Body;
        bool fresh = jb == null;
        Vector3 keepV = Vector3.Zero, keepW = Vector3.Zero;
        if (jb == null)
        {
            jb = World.CreateRigidBody();
            jb.Tag = rb;
            jb.AffectedByGravity = false;
            rb.Body = jb;
            rb.Listening = false;
        }
        else
        {
            keepV = jb.Velocity.V(); keepW = jb.AngularVelocity.V();
            foreach (var c in rb.Colliders) { DropPairsOf(c, removeArbiters: false); UnmapShapes(c); }
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var rbPos = node.Position;
        var rbRot = node.Rotation;
        var inv = Quaternion.Inverse(rbRot);
        _scratchShapes.Clear();
        _scratchOffsets.Clear();
        var rots = new List<Quaternion>(rb.Colliders.Count);
        float massSum = 0; var comSum = Vector3.Zero;
        float trigMass = 0; var trigCom = Vector3.Zero;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var ct = c.Transform;
            var scale = Vector3.Abs(ct.LossyScale);
            RigidBodyShape shape;
            Quaternion shapeRot;
            try { shape = c.CreateShape(scale, out shapeRot); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Error($"Collider '{c.Name}' cannot enter the physics world: {e.Message}", c);
                shape = new ColliderSphereShape(c, Collider.MinimumSize); shapeRot = Quaternion.Identity;
            }
            var extra = c is ConvexHullCollider hull ? hull.HullOffset : Vector3.Zero;
            var world = ct.Position + Vector3.Transform(c.Center * ct.LossyScale + extra, ct.Rotation);
            var local = Vector3.Transform(world - rbPos, inv);
            var localRot = Quaternion.Normalize(inv * ct.Rotation * shapeRot);
            shape.CalculateMassInertia(out _, out var sc, out float m);
            var at = local + Vector3.Transform(sc.V(), localRot);
            if (c.IsTrigger) { trigMass += m; trigCom += at * m; }
            else { massSum += m; comSum += at * m; }
            _scratchShapes.Add(shape);
            _scratchOffsets.Add(local);
            rots.Add(localRot);
        }
        var com = massSum > 0 ? comSum / massSum : trigMass > 0 ? trigCom / trigMass : Vector3.Zero;
        rb.ComLocal = com;

        jb.Position = (rbPos + Vector3.Transform(com, rbRot)).J();
        jb.Orientation = rbRot.J();
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var placed = c.Place(_scratchShapes[i], _scratchOffsets[i] - com, rots[i]);
            _scratchShapes[i] = placed;
            (c.Shapes ??= new List<RigidBodyShape>(1)).Clear();
            c.Shapes.Add(placed);
            _shapeOwner[placed.ShapeId] = c;
            c.SyncFilter();
        }
        if (_scratchShapes.Count > 0) jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();
        _scratchOffsets.Clear();

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        UpdateListening(jb, null, rb.Colliders, ref rb.Listening);
        ApplyMass(rb);
        ApplyMaterial(rb, jb);
        jb.EnableCcd = rb.Continuous;
        rb.DampingDt = 0;
        if (fresh)
        {
            if (!rb.IsKinematic)
            {
                jb.Velocity = rb.PendingVelocity.J();
                jb.AngularVelocity = rb.PendingAngularVelocity.J();
            }
            rb.PendingVelocity = Vector3.Zero; rb.PendingAngularVelocity = Vector3.Zero;
        }
        else if (!rb.IsKinematic)
        {
            jb.Velocity = keepV.J(); jb.AngularVelocity = keepW.J();
        }
        rb.PrevPosition = jb.Position;
        rb.PrevOrientation = jb.Orientation;
        rb.Depth = DepthOf(node);
        rb.Chain = ChainOf(node);
        rb.FaultReported = false;
        _orderDirty = true;

        // Joints on either side were made against the old body frame; joints waiting for this body can go ahead.
        for (int i = rb.Joints.Count - 1; i >= 0; i--)
        {
            var j = rb.Joints[i];
            Unbuild(j);
            _dirtyJoints.Add(j);
        }
        foreach (var comp in rb.GameObject.Components)
            if (comp is Joint j && j.World == this && !j.Built) _dirtyJoints.Add(j);
        foreach (var j in _waitingJoints) _dirtyJoints.Add(j);
        if (_dirtyJoints.Count > 0) _anyDirty = true;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        jb.SetMassInertia(rb.Mass);
    }

    private static void ApplyMaterial(Rigidbody rb, RigidBody jb)
    {
        float f = 0, e = 0;
        bool any = false;
        foreach (var c in rb.Colliders) { f = MathF.Max(f, c.Friction); e = MathF.Max(e, c.Bounciness); any = true; }
        jb.Friction = any ? f : 0.6f;
        jb.Restitution = e;
    }

    private void BuildJoint(Joint j)
    {
        _waitingJoints.Remove(j);
        Rigidbody? own = null;
        foreach (var comp in j.GameObject.Components) if (comp is Rigidbody r && !r.IsDestroyed) { own = r; break; }
        if (own == null)
        {
            if (_waitingJoints.Add(j)) Log.Warning($"Joint on '{j.Name}' needs a rigid body on the same object; it does nothing until one is there.", j);
            return;
        }
        if (own.World != this || own.Body == null) { _waitingJoints.Add(j); return; }
        var other = j.ConnectedBody;
        RigidBody b2;
        if (other.IsAlive())
        {
            if (other.World != this || other.Body == null) { _waitingJoints.Add(j); return; }
            if (other == own)
            {
                Log.Warning($"Joint on '{j.Name}' is connected to its own body; it joins the world instead.", j);
                other = null;
                b2 = World.NullBody;
            }
            else b2 = other.Body;
        }
        else { other = null; b2 = World.NullBody; }

        var node = own.Transform;
        var anchorW = node.TransformPoint(j.Anchor);
        var axisW = PhysicsMath.SafeNormalize(node.TransformDirection(j.Axis), Vector3.UnitX);
        try
        {
            j.Create(World, own.Body, b2, anchorW, axisW, node.Rotation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            j.RemoveConstraints(World);
            Log.Error($"Joint on '{j.Name}' cannot be made: {e.Message}", j);
            return;
        }
        j.Owner = own; j.Other = other; j.Built = true; j.Broken = false;
        j.SumLinear = j.SumAngular = Vector3.Zero;
        own.Joints.Add(j);
        if (other != null)
        {
            other.Joints.Add(j);
            if (!j.EnableCollision)
            {
                own.Ignored.Add(other); other.Ignored.Add(own);
                foreach (var c in own.Colliders) { c.SyncFilter(); DropFilteredPairs(c); }
                foreach (var c in other.Colliders) c.SyncFilter();
            }
        }
        if (j.Breakable) { j.BreakIndex = _breakable.Count; _breakable.Add(j); }
    }

    private void Unbuild(Joint j)
    {
        if (!j.Built) { j.RemoveConstraints(World); return; }
        j.RemoveConstraints(World);
        var own = j.Owner; var other = j.Other;
        own?.Joints.Remove(j);
        if (other != null)
        {
            other.Joints.Remove(j);
            if (!j.EnableCollision || own != null && own.Ignored.Contains(other))
            {
                own?.Ignored.Remove(other);
                other.Ignored.Remove(own!);
                if (own != null) foreach (var c in own.Colliders) c.SyncFilter();
                foreach (var c in other.Colliders) c.SyncFilter();
            }
        }
        j.Owner = null; j.Other = null;
        if (j.BreakIndex >= 0) RemoveBreakable(j);
    }

    private void RemoveBreakable(Joint j)
    {
        int i = j.BreakIndex;
        if (i >= 0 && i < _breakable.Count && _breakable[i] == j)
        {
            var last = _breakable[^1];
            _breakable[i] = last; last.BreakIndex = i;
            _breakable.RemoveAt(_breakable.Count - 1);
        }
        j.BreakIndex = -1;
    }

    // ---- stepping -------------------------------------------------------------------------------

    void IRuntimeModule.PhysicsStep(Runtime runtime, float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the runtime calls this inside its fixed step).</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        long t0 = Stopwatch.GetTimestamp();
        _step++;
        LastDt = dt;
        SubstepDt = dt / World.SubstepCount;
        FlushIfDirty();
        BeforeStep(dt);
        long t1 = Stopwatch.GetTimestamp();
        if (_settings.Multithreaded) { lock (PoolGate) World.Step(dt, true); }
        else World.Step(dt, false);
        long t2 = Stopwatch.GetTimestamp();
        AfterStep(dt);
        BreakJoints(dt);
        long t2b = Stopwatch.GetTimestamp();
        _dispatching = true;
        try
        {
            DispatchTriggers();
            DispatchContacts();
        }
        finally { _dispatching = false; }
        CompactPairs();
        long t3 = Stopwatch.GetTimestamp();
        LastStepMilliseconds = (t3 - t0) * 1000.0 / Stopwatch.Frequency;
        LastSolverMilliseconds = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        LastPhaseMilliseconds = ((t1 - t0) * 1000.0 / Stopwatch.Frequency, (t2b - t2) * 1000.0 / Stopwatch.Frequency, (t3 - t2b) * 1000.0 / Stopwatch.Frequency);
    }

    private void BeforeStep(float dt)
    {
        // Static colliders whose nodes moved are rebuilt where they are now.
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            var c = _statics[i];
            if (c.StaticBody != null) UpdateListening(c.StaticBody, c, null, ref c.Listening);
            if (c is TerrainMeshCollider) continue;
            if (ChainOf(c.Transform) != c.StaticChain) { RemoveStatic(c); UnmapShapes(c); DropPairsOf(c, false, keepTriggers: true); BuildStatic(c); }
        }
        if (_anyDirty) FlushIfDirty();
        if (_orderDirty) RebuildOrder();

        _stepDt = dt;
        _deferred = 0;
        // Bodies are independent here: each touches only its own data. Whatever touches the
        // simulation's shared structures (teleports, wake-ups, kinematic moves) is left for the pass below.
        RunChunks(_orderCount, _beforeChunk);
        if (_deferred > 0)
        {
            var order = _order;
            for (int i = 0; i < _orderCount; i++)
            {
                var rb = order[i];
                if (rb.Deferred == 0) continue;
                BeforeBodySerial(rb, dt);
                rb.Deferred = 0;
            }
        }

        for (int i = 0; i < _breakable.Count; i++) { var j = _breakable[i]; j.SumLinear = j.SumAngular = Vector3.Zero; }
    }

    private float _stepDt = 0.02f;
    private int _deferred;
    private int _faulted;
    private readonly Action<int> _beforeChunk, _afterChunk;
    private const int ChunkSize = 256;

    /// <summary>Multithreaded steps share the library's process-wide worker pool; this keeps our own use of it apart.</summary>
    private static readonly object PoolGate = new();
    private int _rangeCount, _rangeTasks;

    /// <summary>
    /// Runs <paramref name="range"/> over [0, count) split in contiguous ranges: on the library's worker
    /// threads (already warm from the step, no allocation) when the world steps multithreaded.
    /// </summary>
    private void RunChunks(int count, Action<int> range)
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        int tasks = Math.Min(pool.ThreadCount, (count + ChunkSize - 1) / ChunkSize);
        _rangeCount = count;
        if (tasks <= 1 || !_settings.Multithreaded) { _rangeTasks = 1; range(0); return; }
        _rangeTasks = tasks;
        lock (PoolGate)
        {
            for (int t = 0; t < tasks; t++) pool.AddTask(range, t);
            pool.Execute();
            pool.PauseWorkers();
        }
    }

    private void RangeOf(int task, out int start, out int end)
    {
        start = (int)((long)_rangeCount * task / _rangeTasks);
        end = (int)((long)_rangeCount * (task + 1) / _rangeTasks);
    }

    private void BeforeChunk(int task)
    {
        var order = _order;
        RangeOf(task, out int start, out int end);
        float dt = _stepDt;
        var g = _gravity.J() * dt;
        for (int i = start; i < end; i++)
        {
            var rb = order[i];
            var jb = rb.Body;
            if (jb == null) continue;
            // Listeners added to a body's objects later are picked up within 16 steps (bodies take turns).
            if (((i + (int)_step) & 15) == 0)
            {
                var cols = rb.Colliders;
                if (cols.Count == 1) UpdateListening(jb, cols[0], null, ref rb.Listening);
                else UpdateListening(jb, null, cols, ref rb.Listening);
            }
            int chain = ChainOf(rb.Transform);
            ref var d = ref jb.Data;
            if (rb.IsKinematic || chain != rb.Chain || rb.HasMoveTarget || rb.HasRotateTarget || !d.IsActive && rb.HasPush)
            {
                rb.Deferred = 1;
                Interlocked.Increment(ref _deferred);
                continue;
            }
            if (rb.DampingDt != dt) { rb.Deferred = 1; Interlocked.Increment(ref _deferred); continue; }
            if (rb.HasPush && !ApplyPushes(rb, ref d, dt)) { rb.Deferred = 2; Interlocked.Increment(ref _deferred); continue; }
            if (rb.UseGravity && d.IsActive) d.Velocity += g;
            if (!PhysicsMath.IsFinite(d.Velocity) || !PhysicsMath.IsFinite(d.AngularVelocity)) { rb.Deferred = 3; Interlocked.Increment(ref _deferred); continue; }
            rb.PrevPosition = d.Position;
            rb.PrevOrientation = d.Orientation;
        }
    }

    /// <summary>Turns the gathered forces and accelerations into velocity; false when they were not finite.</summary>
    private static bool ApplyPushes(Rigidbody rb, ref RigidBodyData d, float dt)
    {
        var dv = (rb.Force / rb.Mass + rb.Accel) * dt;
        var dw = rb.AngularAccel * dt;
        if (rb.Torque != Vector3.Zero) dw += JVector.Transform((rb.Torque * dt).J(), d.InverseInertiaWorld).V();
        rb.Force = rb.Torque = rb.Accel = rb.AngularAccel = Vector3.Zero;
        rb.HasPush = false;
        if (!PhysicsMath.IsFinite(dv) || !PhysicsMath.IsFinite(dw)) return false;
        d.Velocity += dv.J();
        d.AngularVelocity += dw.J();
        return true;
    }

    /// <summary>The rest of a body's preparation, on the stepping thread.</summary>
    private void BeforeBodySerial(Rigidbody rb, float dt)
    {
        var jb = rb.Body!;
        var node = rb.Transform;
        ref var d = ref jb.Data;
        if (rb.Deferred == 2) { Fault(rb, "was pushed with a force or torque that is not finite"); return; }
        if (rb.Deferred == 3) { Fault(rb, "was given a velocity that is not finite"); return; }
        int chain = ChainOf(node);
        float inv = 1f / dt;
        if (rb.IsKinematic)
        {
            bool moved = chain != rb.Chain;
            if (moved || rb.HasMoveTarget || rb.HasRotateTarget)
            {
                var pos = rb.HasMoveTarget ? rb.MoveTarget : node.Position;
                var rot = rb.HasRotateTarget ? rb.RotateTarget : node.Rotation;
                var target = pos + Vector3.Transform(rb.ComLocal, rot);
                var dv = (target - d.Position.V()) * inv;
                var dq = rot * Quaternion.Conjugate(d.Orientation.Q());
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle * inv) : Vector3.Zero;
                jb.Velocity = dv.J();
                jb.AngularVelocity = w.J();
                rb.KinematicMoving = true;
                // Moved by MovePosition/MoveRotation: the node follows the body after the step.
                rb.KinematicTargeted = rb.HasMoveTarget || rb.HasRotateTarget;
                rb.HasMoveTarget = rb.HasRotateTarget = false;
                rb.Chain = chain;
            }
            else if (rb.KinematicMoving)
            {
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            rb.HasPush = false;
            rb.Force = rb.Torque = rb.Accel = rb.AngularAccel = Vector3.Zero;
            rb.PrevPosition = d.Position; rb.PrevOrientation = d.Orientation;
            return;
        }

        if (chain != rb.Chain || rb.HasMoveTarget || rb.HasRotateTarget)
        {
            // The node was moved by game code: the body jumps there.
            var pos = rb.HasMoveTarget ? rb.MoveTarget : node.Position;
            var rot = rb.HasRotateTarget ? rb.RotateTarget : node.Rotation;
            rb.HasMoveTarget = rb.HasRotateTarget = false;
            if (PhysicsMath.IsFinite(pos) && PhysicsMath.IsFinite(rot.J()))
            {
                jb.Orientation = rot.J();
                jb.Position = (pos + Vector3.Transform(rb.ComLocal, rot)).J();
                if (!jb.IsActive) jb.SetActivationState(true);
            }
            rb.Chain = chain;
        }

        if (rb.DampingDt != dt)
        {
            float l = rb.Drag * dt, a = rb.AngularDrag * dt;
            jb.Damping = (l / (1 + l), a / (1 + a));
            rb.DampingDt = dt;
        }

        if (rb.HasPush)
        {
            bool moves = rb.Force != Vector3.Zero || rb.Torque != Vector3.Zero || rb.Accel != Vector3.Zero || rb.AngularAccel != Vector3.Zero;
            if (!ApplyPushes(rb, ref d, dt)) { Fault(rb, "was pushed with a force or torque that is not finite"); return; }
            if (moves && !d.IsActive) jb.SetActivationState(true);
        }
        if (rb.UseGravity && d.IsActive) d.Velocity += _gravity.J() * dt;
        if (!PhysicsMath.IsFinite(d.Velocity) || !PhysicsMath.IsFinite(d.AngularVelocity))
            Fault(rb, "was given a velocity that is not finite");
        rb.PrevPosition = d.Position;
        rb.PrevOrientation = d.Orientation;
    }

    private void OnPostSubStep(TimeStep ts)
    {
        var list = _breakable;
        for (int i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (!j.Built) continue;
            j.ReadImpulses(out var lin, out var ang);
            j.SumLinear += lin;
            j.SumAngular += ang;
        }
    }

    private void AfterStep(float dt)
    {
        if (_orderDirty) RebuildOrder();
        _faulted = 0;
        // Bodies with no body above them write only their own nodes: they go in parallel.
        RunChunks(_independentCount, _afterChunk);
        var order = _order;
        for (int i = _independentCount; i < _orderCount; i++) AfterBody(order[i]);
        if (_faulted > 0)
        {
            for (int i = 0; i < _orderCount; i++)
            {
                var rb = order[i];
                if (rb.Deferred == 0) continue;
                int why = rb.Deferred;
                rb.Deferred = 0;
                Fault(rb, why == 1 ? "reached a position or velocity that is not finite" : $"left the world (more than {_settings.WorldLimit} m from the origin)");
                var jb = rb.Body!;
                var rot = jb.Orientation.Q();
                rb.Transform.SetPositionAndRotation(jb.Position.V() - Vector3.Transform(rb.ComLocal, rot), rot);
                rb.Chain = ChainOf(rb.Transform);
            }
        }
    }

    private void AfterChunk(int task)
    {
        var order = _order;
        RangeOf(task, out int start, out int end);
        for (int i = start; i < end; i++) AfterBody(order[i]);
    }

    private void AfterBody(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        ref var d = ref jb.Data;
        var node = rb.Transform;
        if (!PhysicsMath.IsFinite(d.Position) || !PhysicsMath.IsFinite(d.Orientation)
            || !PhysicsMath.IsFinite(d.Velocity) || !PhysicsMath.IsFinite(d.AngularVelocity))
        {
            rb.Deferred = 1; Interlocked.Increment(ref _faulted); return;
        }
        float limit = _settings.WorldLimit;
        if (d.Position.LengthSquared() > limit * limit) { rb.Deferred = 2; Interlocked.Increment(ref _faulted); return; }
        if (rb.IsKinematic)
        {
            if (rb.KinematicTargeted)
            {
                rb.KinematicTargeted = false;
                var q = d.Orientation.Q();
                node.SetPositionAndRotation(d.Position.V() - Vector3.Transform(rb.ComLocal, q), q);
            }
            rb.Chain = ChainOf(node);
            return;
        }
        float maxW = rb.MaxAngularVelocity;
        float w2 = d.AngularVelocity.LengthSquared();
        if (w2 > maxW * maxW) d.AngularVelocity *= maxW / MathF.Sqrt(w2);
        if (d.IsActive || rb.PrevPosition != d.Position || rb.PrevOrientation != d.Orientation)
        {
            var rot = d.Orientation.Q();
            node.SetPositionAndRotation(d.Position.V() - Vector3.Transform(rb.ComLocal, rot), rot);
        }
        rb.Chain = ChainOf(node);
    }

    private int _independentCount;

    /// <summary>Orders bodies for writing nodes: those with no body above them first, then the rest parents first.</summary>
    private void RebuildOrder()
    {
        _orderDirty = false;
        if (_order.Length < _bodies.Count) _order = new Rigidbody[Math.Max(_bodies.Count, _order.Length * 2)];
        else Array.Clear(_order, _bodies.Count, _orderCount > _bodies.Count ? _orderCount - _bodies.Count : 0);
        _orderCount = _bodies.Count;
        int k = 0;
        foreach (var rb in _bodies)
        {
            rb.Depth = DepthOf(rb.Transform);
            rb.UnderBody = false;
            for (var t = rb.Transform.Parent; t != null && !rb.UnderBody; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is Rigidbody other && other.World == this) { rb.UnderBody = true; break; }
            }
            if (!rb.UnderBody) _order[k++] = rb;
        }
        _independentCount = k;
        foreach (var rb in _bodies) if (rb.UnderBody) _order[k++] = rb;
        Array.Sort(_order, _independentCount, _orderCount - _independentCount, DepthComparer.Instance);
    }

    private sealed class DepthComparer : IComparer<Rigidbody>
    {
        public static readonly DepthComparer Instance = new();
        public int Compare(Rigidbody? a, Rigidbody? b) => a!.Depth.CompareTo(b!.Depth);
    }

    private void Fault(Rigidbody rb, string what)
    {
        var jb = rb.Body!;
        ref var d = ref jb.Data;
        bool prevOk = PhysicsMath.IsFinite(rb.PrevPosition) && PhysicsMath.IsFinite(rb.PrevOrientation)
                      && rb.PrevPosition.LengthSquared() <= _settings.WorldLimit * _settings.WorldLimit;
        if (prevOk && (!PhysicsMath.IsFinite(d.Position) || !PhysicsMath.IsFinite(d.Orientation) || d.Position.LengthSquared() > _settings.WorldLimit * _settings.WorldLimit))
        {
            jb.Position = rb.PrevPosition;
            jb.Orientation = rb.PrevOrientation;
        }
        else if (!prevOk)
        {
            var node = rb.Transform;
            var rot = node.Rotation;
            var pos = node.Position;
            if (!PhysicsMath.IsFinite(pos) || pos.LengthSquared() > _settings.WorldLimit * _settings.WorldLimit) pos = Vector3.Zero;
            if (!PhysicsMath.IsFinite(rot.J())) rot = Quaternion.Identity;
            jb.Orientation = rot.J();
            jb.Position = (pos + Vector3.Transform(rb.ComLocal, rot)).J();
        }
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
        rb.FaultCount++;
        FaultCount++;
        if (!rb.FaultReported)
        {
            rb.FaultReported = true;
            Log.Error($"Rigid body '{rb.Name}' {what}; it was stopped.", rb);
        }
    }

    private void BreakJoints(float dt)
    {
        if (_breakable.Count == 0) return;
        float inv = 1f / dt;
        _toBreak.Clear();
        for (int i = 0; i < _breakable.Count; i++)
        {
            var j = _breakable[i];
            if (!j.Built) continue;
            // A sleeping joint is not solved: it keeps carrying what it carried when it fell asleep.
            if (j.Owner?.Body is { IsActive: false } && (j.Other?.Body is null or { IsActive: false })) continue;
            j.LastForce = j.SumLinear * inv;
            j.LastTorque = j.SumAngular * inv;
            if (j.LastForce.Length() > j.BreakForce || j.LastTorque.Length() > j.BreakTorque) _toBreak.Add(j);
        }
        foreach (var j in _toBreak)
        {
            if (!j.Built || j.World != this) continue;
            float limit = j.BreakForce;
            Unbuild(j);
            j.Broken = true;
            var go = j.GameObject;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed) continue;
                try { c.OnJointBreak(limit); } catch (Exception e) { Lifecycle.Report(e, c, "joint break"); }
            }
            if (!j.IsDestroyed) GameObject.DestroyImmediate(j);
        }
        _toBreak.Clear();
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
        for (int i = 0; i < _orderCount; i++) order[i].Chain = ChainOf(order[i].Transform);
    }

    void IRuntimeModule.Shutdown(Runtime runtime) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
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
