using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

public sealed partial class PhysicsWorld
{
    // ---- building -------------------------------------------------------------------------------

    /// <summary>Builds every body, collider and joint that joined since the last step now (e.g. right after a battle
    /// starts, before the first frame), so the first step does not pay for thousands of them at once.</summary>
    public void Prepare() => FlushIfDirty();

    /// <summary>Builds whatever joined or changed since the last step (bodies, then static colliders, then joints).</summary>
    internal void FlushIfDirty()
    {
        if (!_anyDirty || _disposed) return;
        lock (LibraryGate) Flush();
    }

    private void Flush()
    {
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
        if (c.StaticBody.IsValid) lock (LibraryGate) World.Remove(c.StaticBody);
        c.StaticBody = null;
        int i = _statics.IndexOf(c);
        if (i >= 0) { _statics[i] = _statics[^1]; _statics.RemoveAt(_statics.Count - 1); }
    }

    private void UnmapShapes(Collider c)
    {
        if (c.Shapes == null) return;
        foreach (var s in c.Shapes) { _shapeOwner.Remove(s.ShapeId); _moving.Remove(s); }
    }

    /// <summary>The smallest extent of a body's shapes (m), or 0 without shapes.</summary>
    private static float SmallestSize(RigidBody jb)
    {
        float size = float.MaxValue;
        foreach (var s in jb.Shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var e = box.Max - box.Min;
            size = Math.Min(size, Math.Min(e.X, Math.Min(e.Y, e.Z)));
        }
        return size == float.MaxValue ? 0 : size;
    }

    private void BuildStatic(Collider c)
    {
        lock (LibraryGate) BuildStaticLocked(c);
    }

    private void BuildStaticLocked(Collider c)
    {
        _scratchShapes.Clear();
        try
        {
            c.CreateStaticShapes(_scratchShapes, out var pos, out var rot);
            var jb = World.CreateRigidBody();
            jb.Position = pos.J();
            jb.Orientation = rot.J();
            jb.Tag = c;
            foreach (var s in _scratchShapes) if (s is IColliderShape margin) margin.Margin = _contactOffset;
            if (_scratchShapes.Count > 0) jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            c.StaticBody = jb;
            c.Listening = false;
            c.Shapes = new List<RigidBodyShape>(_scratchShapes);
            foreach (var s in c.Shapes) { _shapeOwner[s.ShapeId] = c; _moving.AddStatic(s); }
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
                shape = new ColliderSphereShape(c, Collider.MINIMUM_SIZE); shapeRot = Quaternion.Identity;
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
            _moving.Add(placed);
            _bodyLayers |= 1u << c.LayerCache;
            c.SyncFilter();
        }
        if (_scratchShapes.Count > 0) jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();
        _scratchOffsets.Clear();

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        UpdateListening(jb, null, rb.Colliders, ref rb.Listening);
        ApplyMass(rb);
        ApplyMaterial(rb, jb);
        rb.SweepSize = SmallestSize(jb);
        jb.EnableCcd = rb.Continuous;
        if (rb.Continuous) ListSwept(rb);
        rb.DampingDt = 0;
        if (fresh)
        {
            if (!rb.IsKinematic) rb.ApplyPendingPushes();
            else rb.ClearPendingPushes();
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
        OrderAdd(rb);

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
        j.MeasureIndex = _measured.Count; _measured.Add(j);
    }

    private void Unbuild(Joint j)
    {
        lock (LibraryGate) UnbuildLocked(j);
    }

    private void UnbuildLocked(Joint j)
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
        if (j.MeasureIndex >= 0) RemoveMeasured(j);
    }

    private void RemoveMeasured(Joint j)
    {
        int i = j.MeasureIndex;
        if (i >= 0 && i < _measured.Count && _measured[i] == j)
        {
            var last = _measured[^1];
            _measured[i] = last; last.MeasureIndex = i;
            _measured.RemoveAt(_measured.Count - 1);
        }
        j.MeasureIndex = -1;
    }
}
