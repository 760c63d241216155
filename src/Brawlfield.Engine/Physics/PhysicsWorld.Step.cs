using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

public sealed partial class PhysicsWorld
{
    // ---- stepping -------------------------------------------------------------------------------

    void IRuntimeModule.PhysicsStep(Runtime runtime, float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the runtime calls this inside its fixed step).</summary>
    public void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        // Worlds that step one by one while no world of the process uses the library's workers (a
        // batch of battles side by side) go without the gate: those have always played alike.
        bool gated = _settings.Multithreaded || Volatile.Read(ref _multithreadedWorlds) > 0;
        if (!gated) { StepLocked(dt); return; }
        lock (LibraryGate)
        {
            try { StepLocked(dt); }
            finally
            {
                // The workers stay awake from the first use in the step to its end (waking them costs
                // more than a pass of a few thousand bodies); between steps they sleep.
                if (_settings.Multithreaded && !_settings.PersistentThreads && Jitter2.Parallelization.ThreadPool.InstanceInitialized)
                    Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
            }
        }
    }

    private void StepLocked(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        _step++;
        LastDt = dt;
        SubstepDt = dt / World.SubstepCount;
        FlushIfDirty();
        BeforeStep(dt);
        long t1 = Stopwatch.GetTimestamp();
        _began = _ended = 0;
        _lastBegun = _lastEnded = null;
        World.Step(dt, _settings.Multithreaded);
        _lastBegun = _lastEnded = null;   // pooled arbiters come back as new ones
        long t2 = Stopwatch.GetTimestamp();
        AfterStep(dt);
        BreakJoints();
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
        if (_deferredOf.Length == 0)
        {
            // One list per range the library's pool can run (its threads never outnumber these).
            _deferredOf = new List<Rigidbody>[Math.Max(256, 2 * Environment.ProcessorCount)];
            for (int t = 0; t < _deferredOf.Length; t++) _deferredOf[t] = new List<Rigidbody>();
        }
        RunChunks(_orderCount, _beforeChunk);
        if (_deferred > 0)
        {
            // Each range listed its own, so the bodies come in the order's order.
            for (int t = 0; t < _rangeTasks; t++)
            {
                var list = _deferredOf[t];
                foreach (var rb in list)
                {
                    BeforeBodySerial(rb, dt);
                    rb.Deferred = 0;
                }
                list.Clear();
            }
        }

        SweepFastBodies(dt);
        _substep = 0;
        _overloaded = 0;
    }

    private readonly List<Rigidbody> _swept = new();

    internal void ContinuousChanged(Rigidbody rb)
    {
        if (rb.Continuous) { if (rb.Body != null) ListSwept(rb); }
        else
        {
            UnlistSwept(rb);
            if (rb.Body is { EnableCcd: true } jb) SetSwept(jb, false);
        }
    }

    /// <summary>
    /// Starts or stops the library sweeping a body. A swept body's shapes move in the library's tree
    /// (the library finds what they meet there); the others sit still in it and are found in the moving shapes' grid.
    /// </summary>
    private void SetSwept(RigidBody jb, bool sweep)
    {
        lock (LibraryGate)
        {
            jb.EnableCcd = sweep;   // puts the shapes back into the tree where they are
            if (sweep && jb.IsActive)
                foreach (var s in jb.Shapes) World.DynamicTree.ActivateProxy(s);
        }
        ShapesMoved(jb);
    }

    private void ListSwept(Rigidbody rb)
    {
        if (rb.SweptIndex >= 0) return;
        rb.SweptIndex = _swept.Count;
        _swept.Add(rb);
    }

    private void UnlistSwept(Rigidbody rb)
    {
        int i = rb.SweptIndex;
        if (i < 0) return;
        rb.SweptIndex = -1;
        int last = _swept.Count - 1;
        if (i < last) { _swept[i] = _swept[last]; _swept[i].SweptIndex = i; }
        _swept.RemoveAt(last);
    }

    /// <summary>
    /// Continuous bodies are swept by the library only while a step carries them further than half
    /// their smallest size (and until it carries them less than a quarter): a cannon ball in flight
    /// is swept, one rolling or lying on the ground collides like any other body. Sweeping a body
    /// that rests on something makes the library test it again and again within the step.
    /// </summary>
    private void SweepFastBodies(float dt)
    {
        for (int i = 0; i < _swept.Count; i++)
        {
            var rb = _swept[i];
            var jb = rb.Body;
            if (jb == null) continue;
            float step = jb.Data.Velocity.Length() * dt;
            bool sweep = jb.EnableCcd ? step > 0.25f * rb.SweepSize : step > 0.5f * rb.SweepSize;
            if (sweep != jb.EnableCcd) SetSwept(jb, sweep);
        }
    }

    private float _stepDt = 0.02f;
    private int _deferred;
    private int _faulted;
    private readonly Action<int> _beforeChunk, _afterChunk, _sumImpulses;
    private const int CHUNK_SIZE = 256;

    /// <summary>
    /// One world at a time in the library: its worker pool is the process's, and worlds stepped on
    /// other threads while one of them used the workers disturbed each other (the full test suite,
    /// with the window tests beside the arena tests, failed about 3 runs in 8 with soldiers dying on
    /// their own and bodies leaving the world; none in 4 with this gate; what exactly they share
    /// was not found). Every step of a world while any world of the process is multithreaded, and
    /// every change to a world's bodies, joints and contacts, holds it.
    /// </summary>
    internal static readonly object LibraryGate = new();
    private static int _multithreadedWorlds;
    private readonly bool _counted;
    private int _rangeCount, _rangeTasks;

    /// <summary>
    /// Runs <paramref name="range"/> over [0, count) split in contiguous ranges: on the library's worker
    /// threads (already warm from the step, no allocation) when the world steps multithreaded.
    /// </summary>
    private void RunChunks(int count, Action<int> range)
    {
        _rangeCount = count;
        int chunks = (count + CHUNK_SIZE - 1) / CHUNK_SIZE;
        if (chunks <= 1 || !_settings.Multithreaded) { _rangeTasks = 1; range(0); return; }
        // The pool is made and used only under the gate: worlds stepping one by one never touch it.
        lock (LibraryGate)
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            int tasks = Math.Min(pool.ThreadCount, chunks);
            if (tasks <= 1) { _rangeTasks = 1; range(0); return; }
            _rangeTasks = tasks;
            for (int t = 0; t < tasks; t++) pool.AddTask(range, t);
            pool.Execute();   // the workers stay awake until serial work follows (RestWorkers)
        }
    }

    /// <summary>
    /// Lets the library's workers wait without spinning: awake, they poll for work without pause until
    /// told to wait, and the library tells them only at the end of its step. Called before the long
    /// serial stretches of a step (the library's arbiter phases and its deterministic solve order, the
    /// contact reports); the next parallel pass, the library's or ours, wakes them again. Between
    /// passes with little serial work in between they stay awake: waking them costs more.
    /// </summary>
    private void RestWorkers()
    {
        if (_settings.Multithreaded && !_settings.PersistentThreads && Jitter2.Parallelization.ThreadPool.InstanceInitialized)
            Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
    }

    private void RangeOf(int task, out int start, out int end)
    {
        start = (int)((long)_rangeCount * task / _rangeTasks);
        end = (int)((long)_rangeCount * (task + 1) / _rangeTasks);
    }

    /// <summary>Bodies a range of the pass before the step left for the stepping thread, one list per range.</summary>
    private List<Rigidbody>[] _deferredOf = [];

    private void DeferBody(int task, Rigidbody rb, int why)
    {
        rb.Deferred = why;
        _deferredOf[task].Add(rb);
        Interlocked.Increment(ref _deferred);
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
            if (jb == null || rb.World != this) continue;   // a body that left stays listed until the order is made again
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
                DeferBody(task, rb, 1);
                continue;
            }
            if (rb.DampingDt != dt) { DeferBody(task, rb, 1); continue; }
            if (rb.HasPush && !ApplyPushes(rb, ref d, dt)) { DeferBody(task, rb, 2); continue; }
            if (rb.UseGravity && d.IsActive) d.Velocity += g;
            if (!PhysicsMath.IsFinite(d.Velocity) || !PhysicsMath.IsFinite(d.AngularVelocity)) { DeferBody(task, rb, 3); continue; }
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
                ShapesMoved(jb);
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

    private readonly MovingPairs _moving = new();
    private readonly Action<int> _gatherMoving, _listMoving, _binMoving, _visitMoving;
    private readonly Action<RigidBodyShape, RigidBodyShape> _onMovingPair;
    private readonly List<RigidBodyShape> _refreshed = new(), _putBack = new();

    /// <summary>
    /// At the start of the library's step, before its own pair walk: the pairs of shapes on moving
    /// bodies are found from the grid made after the last step (made again here when too much
    /// changed since) and tested here, split over the library's workers (awake inside the step),
    /// the way its walk tests the pairs it keeps.
    /// </summary>
    private void OnPreStep(TimeStep ts)
    {
        var pool = _settings.Multithreaded ? Jitter2.Parallelization.ThreadPool.Instance : null;   // inside the world's step, under the gate
        _moving.BinStatics();
        // A grid made for a query between steps is made on one thread, in one strip: made again here, split.
        bool serialGrid = pool != null && _moving.Strips == 1 && _moving.ShapeCount >= 2 * CHUNK_SIZE;
        if (_moving.NeedsBuild || serialGrid) BuildMoving(pool);
        RefreshNearSwept();
        _rangeTasks = _moving.Strips;
        RunInStep(pool, _visitMoving);
        _moving.VisitLoose(_onMovingPair);
    }

    /// <summary>At the end of the library's step: the moving shapes' grid is made again where the bodies are now.</summary>
    private void OnPostStep(TimeStep ts) =>
        BuildMoving(_settings.Multithreaded ? Jitter2.Parallelization.ThreadPool.Instance : null);

    /// <summary>Makes the moving shapes' grid again, on the library's workers when <paramref name="pool"/> is given (inside the step).</summary>
    private void BuildMoving(Jitter2.Parallelization.ThreadPool? pool)
    {
        int threads = pool?.ThreadCount ?? 1;
        int shapes = _moving.ShapeCount;
        _rangeCount = shapes;
        _rangeTasks = Math.Clamp(shapes / CHUNK_SIZE, 1, threads);
        // Several strips per worker, so that a dear strip does not hold up the rest.
        _moving.BeginGather(_rangeTasks, pool == null || shapes < 2 * CHUNK_SIZE ? 1 : threads * 8);
        RunInStep(pool, _gatherMoving);
        _moving.Prepare();
        RunInStep(pool, _listMoving);
        _rangeTasks = _moving.Strips;
        RunInStep(pool, _binMoving);
        _moving.FinishBuild();
    }

    /// <summary>
    /// The moving shapes sit still in the library's tree, which the library still reads for the bodies
    /// it sweeps. Shapes within a swept body's bounds now whose place in the tree no longer holds them
    /// are put back where they are at once (the library looks for what the body meets right after
    /// this); every shape within its bounds now or in the next step moves with the tree's own update
    /// in this step (much cheaper), so it is in place when the body gets there.
    /// </summary>
    private void RefreshNearSwept()
    {
        if (_swept.Count == 0) return;
        var tree = World.DynamicTree;
        for (int i = 0; i < _swept.Count; i++)
        {
            var jb = _swept[i].Body;
            if (jb is not { EnableCcd: true }) continue;
            var ahead = jb.Data.Velocity * _stepDt;
            foreach (var s in jb.Shapes)
            {
                var now = s.WorldBoundingBox;
                ContactMargin.Grow(Jitter2.Collision.DynamicTree.ExpandEps, ref now);
                var next = new JBoundingBox(JVector.Min(now.Min, now.Min + ahead), JVector.Max(now.Max, now.Max + ahead));
                var sink = new NearSwept(tree, now, _refreshed, _putBack);
                _moving.Query(next, ref sink);
            }
        }
        foreach (var s in _refreshed)
            if (tree.Proxies.Contains(s) && !tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) tree.Update(s);
        foreach (var s in _putBack)
            if (tree.Proxies.Contains(s)) tree.ActivateProxy(s);   // the build after the step takes it out of the update again
        _refreshed.Clear();
        _putBack.Clear();
    }

    private readonly struct NearSwept(Jitter2.Collision.DynamicTree tree, JBoundingBox now, List<RigidBodyShape> atOnce, List<RigidBodyShape> atEnd) : IShapeSink
    {
        public void Add(RigidBodyShape s)
        {
            int node = ((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr;
            if (node < 0) return;
            if (!tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox) && !JBoundingBox.Disjoint(now, s.WorldBoundingBox)) atOnce.Add(s);
            atEnd.Add(s);
        }
    }

    /// <summary>A body jumped outside a step, or started or stopped being swept: its shapes leave their places in the moving shapes' grid until the next build.</summary>
    private void ShapesMoved(RigidBody jb)
    {
        foreach (var s in jb.Shapes) _moving.Moved(s);
    }

    /// <summary>Runs <paramref name="range"/> for each of <see cref="_rangeTasks"/> ranges, on the library's workers when there are several.</summary>
    private void RunInStep(Jitter2.Parallelization.ThreadPool? pool, Action<int> range)
    {
        if (pool == null || _rangeTasks <= 1)
        {
            for (int t = 0; t < Math.Max(1, _rangeTasks); t++) range(t);
            return;
        }
        for (int t = 0; t < _rangeTasks; t++) pool.AddTask(range, t);
        pool.Execute();
    }

    private void GatherMoving(int task)
    {
        RangeOf(task, out int start, out int end);
        _moving.Gather(start, end, task);
    }

    private void ListMoving(int task)
    {
        RangeOf(task, out int start, out int end);
        _moving.List(start, end, task);
    }

    private void BinMoving(int strip) => _moving.BinStrip(strip);

    private void VisitMoving(int strip) => _moving.VisitStrip(strip, _onMovingPair);

    /// <summary>
    /// A pair of shapes whose bounds overlap: what the library's walk and filters would do with it
    /// (the filters also hold the tree's own rules: one body, one ignore group, crowd mates).
    /// </summary>
    private void OnMovingPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (Sort(a, b) == PairKind.MayTouch) Detect(a, b);
    }

    /// <summary>
    /// After each substep every joint adds the substep's impulses to its sums (the library keeps only
    /// the last substep's); after the last one it also sets its force readings and checks its limits.
    /// Thousands of joints: split over the library's workers, which are awake inside the step (the
    /// library's own phases queue work on them the same way).
    /// </summary>
    private void OnPostSubStep(TimeStep ts)
    {
        _substep++;
        int count = _measured.Count;
        var pool = _settings.Multithreaded ? Jitter2.Parallelization.ThreadPool.Instance : null;   // inside the world's step, under the gate
        _rangeCount = count;
        _rangeTasks = Math.Clamp(count / CHUNK_SIZE, 1, pool?.ThreadCount ?? 1);
        RunInStep(pool, _sumImpulses);
        if (_substep >= World.SubstepCount) RestWorkers();   // the library's serial arbiter removal follows
    }

    private int _substep, _overloaded;

    private void SumImpulses(int task)
    {
        var list = _measured;
        RangeOf(task, out int start, out int end);
        bool first = _substep == 1, last = _substep >= World.SubstepCount;
        float inv = 1f / LastDt;
        for (int i = start; i < end; i++)
        {
            var j = list[i];
            if (!j.Built) continue;
            j.ReadImpulses(out var lin, out var ang);
            if (first) { j.SumLinear = lin; j.SumAngular = ang; }
            else { j.SumLinear += lin; j.SumAngular += ang; }
            if (last) Measure(j, inv);
        }
    }

    /// <summary>Sets a joint's force readings from its impulses over the step's substeps and marks it when it carries too much.</summary>
    private void Measure(Joint j, float inv)
    {
        // A sleeping joint is not solved: it keeps carrying what it carried when it fell asleep.
        if (j.Owner?.Body is { IsActive: false } && (j.Other?.Body is null or { IsActive: false })) return;
        j.LastForce = j.SumLinear * inv;
        j.LastTorque = j.SumAngular * inv;
        if (j.Breakable && (j.LastForce.Length() > j.BreakForce || j.LastTorque.Length() > j.BreakTorque))
        {
            j.Overloaded = true;
            Interlocked.Increment(ref _overloaded);
        }
    }

    private void AfterStep(float dt)
    {
        if (_orderDirty) { RestWorkers(); RebuildOrder(); }
        _faulted = 0;
        // Bodies with no body above them write only their own nodes: they go in parallel.
        RunChunks(_independentCount, _afterChunk);
        RestWorkers();   // bodies under bodies, joint breaks and the contact reports run on this thread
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
        if (jb == null || rb.World != this) return;   // a body that left stays listed until the order is made again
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
                rb.Chain = ChainOf(node);
            }
            // Otherwise the node keeps the chain it was last followed at: when a body above it moves it
            // in this pass, the kinematic body follows its node in the next step.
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
    /// <summary>Bodies added or rebuilt since the order was last made; whether some left.</summary>
    private readonly List<Rigidbody> _orderAdded = new();
    private readonly List<Transform> _scratchNodes = new();

    private void OrderAdd(Rigidbody rb) { _orderAdded.Add(rb); _orderDirty = true; }

    private readonly List<Rigidbody> _scratchBodies = new();

    /// <summary>
    /// A node changed parent: the bodies at and below it are checked again when the order is next
    /// brought up to date. A body that came to hang under another one (an arrow stuck in a soldier)
    /// must be written after it and never beside it on another thread.
    /// </summary>
    void IRuntimeModule.NodeReparented(Runtime runtime, Transform node)
    {
        if (_bodies.Count == 0) return;
        var found = _scratchBodies;
        BodiesBelow(node, includeRoot: true, found);
        foreach (var rb in found) if (rb.InOrder) OrderAdd(rb);
        found.Clear();
    }

    /// <summary>
    /// Brings the node-writing order up to date: bodies with no body above them first (written in
    /// parallel), then the rest parents first. A crowd adds and removes bodies every few steps
    /// (arrows, effects): only the bodies added or given another parent since the last step are
    /// placed again (with any bodies below them), the rest keep their places.
    /// </summary>
    private void RebuildOrder()
    {
        _orderDirty = false;
        if (TryAppendToOrder()) return;
        _orderLeft = 0;
        foreach (var rb in _orderAdded)
        {
            if (rb.World != this) continue;
            rb.Depth = DepthOf(rb.Transform);
            rb.UnderBody = HasBodyAbove(rb);
            MarkBodiesBelow(rb);
        }
        int need = _orderCount + _orderAdded.Count;
        if (_order.Length < need) Array.Resize(ref _order, Math.Max(need, _order.Length * 2));
        var order = _order;
        var under = _scratchUnder;
        under.Clear();
        int w = 0;
        for (int i = 0; i < _orderCount; i++)
        {
            var rb = order[i];
            if (rb.World != this) { rb.InOrder = false; continue; }
            if (rb.UnderBody) under.Add(rb); else order[w++] = rb;
        }
        foreach (var rb in _orderAdded)
        {
            if (rb.World != this || rb.InOrder) continue;
            rb.InOrder = true;
            if (rb.UnderBody) under.Add(rb); else order[w++] = rb;
        }
        _orderAdded.Clear();
        _independentCount = w;
        if (under.Count > 1) under.Sort(DepthComparer.Instance);
        foreach (var rb in under) order[w++] = rb;
        under.Clear();
        if (w < _orderCount) Array.Clear(order, w, _orderCount - w);
        _orderCount = w;
    }

    private readonly List<Rigidbody> _scratchUnder = new();

    /// <summary>Bodies that left the world since the order was last made (their places are kept until then).</summary>
    private int _orderLeft;
    private const int MAX_UNDER_FOR_APPEND = 256;

    /// <summary>
    /// The usual case between two steps of a battle: a few new bodies with no body above or below
    /// them (shots, debris) and a few gone. The new ones join the bodies written in parallel (the few
    /// hanging under others shift along) and the gone ones keep their places, skipped, until they are
    /// many: no walk over every body. False when the order must be made again.
    /// </summary>
    private bool TryAppendToOrder()
    {
        int under = _orderCount - _independentCount;
        if (under > MAX_UNDER_FOR_APPEND || _orderLeft * 16 > _orderCount) return false;
        foreach (var rb in _orderAdded)
        {
            if (rb.World != this) continue;
            // One with bodies above or below it, or one listed among those hanging under others: made again.
            if (rb.InOrder && rb.UnderBody || HasBodyAbove(rb) || AnyBodyBelow(rb)) return false;
        }
        var joining = _scratchUnder;
        joining.Clear();
        foreach (var rb in _orderAdded)
        {
            // A listed body that stays free of others keeps its place; listed once even when added twice.
            if (rb.World != this || rb.InOrder) continue;
            rb.InOrder = true;
            joining.Add(rb);
        }
        int n = joining.Count;
        if (_order.Length < _orderCount + n) Array.Resize(ref _order, Math.Max(_orderCount + n, _order.Length * 2));
        var order = _order;
        Array.Copy(order, _independentCount, order, _independentCount + n, under);
        for (int k = 0; k < n; k++)
        {
            var rb = joining[k];
            rb.Depth = DepthOf(rb.Transform);
            rb.UnderBody = false;
            order[_independentCount + k] = rb;
        }
        joining.Clear();
        _orderAdded.Clear();
        _independentCount += n;
        _orderCount += n;
        return true;
    }

    private bool AnyBodyBelow(Rigidbody rb)
    {
        var found = _scratchBodies;
        BodiesBelow(rb.Transform, includeRoot: false, found);
        bool any = found.Count > 0;
        found.Clear();
        return any;
    }

    /// <summary>Bodies below a body (at any depth) are written after it, one by one.</summary>
    private void MarkBodiesBelow(Rigidbody rb)
    {
        var found = _scratchBodies;
        BodiesBelow(rb.Transform, includeRoot: false, found);
        foreach (var other in found) { other.UnderBody = true; other.Depth = DepthOf(other.Transform); }
        found.Clear();
    }

    /// <summary>This world's bodies at (with <paramref name="includeRoot"/>) and below <paramref name="root"/>.</summary>
    private void BodiesBelow(Transform root, bool includeRoot, List<Rigidbody> found)
    {
        found.Clear();
        var stack = _scratchNodes;
        stack.Clear();
        if (includeRoot) stack.Add(root);
        else for (int i = 0; i < root.ChildCount; i++) stack.Add(root.GetChild(i));
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var comps = t.GameObject.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Rigidbody rb && rb.World == this) found.Add(rb);
            for (int i = 0; i < t.ChildCount; i++) stack.Add(t.GetChild(i));
        }
    }

    private bool HasBodyAbove(Rigidbody rb)
    {
        for (var t = rb.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Rigidbody other && other.World == this) return true;
        }
        return false;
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
        ShapesMoved(jb);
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

    /// <summary>Breaks the joints that carried more than they may in the last step (their readings were set after its last substep).</summary>
    private void BreakJoints()
    {
        if (_measured.Count == 0 || _overloaded == 0) return;
        _overloaded = 0;
        _toBreak.Clear();
        for (int i = 0; i < _measured.Count; i++)
        {
            var j = _measured[i];
            if (!j.Overloaded) continue;
            j.Overloaded = false;
            if (j.Built) _toBreak.Add(j);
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
}
