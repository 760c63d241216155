using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>
/// A collision shape on an object. It joins the nearest rigid body at or above its node (several
/// colliders under one body make a compound body); without one it is static. Its object's layer
/// decides what it meets. Switching <see cref="Component.Enabled"/> takes it out of the world and back.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    // ---- world state (engine handles; copies start without them) -----------------------------
    [NonCopied] internal readonly int Id = PhysicsWorld.NextKey();
    [NonCopied] internal PhysicsWorld? World;
    /// <summary>The body the shapes were added to; null while static or out of the world.</summary>
    [NonCopied] internal Rigidbody? Body;
    /// <summary>The library body of a static collider.</summary>
    [NonCopied] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NonCopied] internal List<RigidBodyShape>? Shapes;
    [NonCopied] internal int LayerCache;
    [NonCopied] internal bool TriggerCache;
    [NonCopied] internal int StaticChain;
    [NonCopied] internal List<ContactPair>? ContactPairs;
    [NonCopied] internal List<TriggerPair>? TriggerPairs;
    /// <summary>Colliders this one was told to pass through.</summary>
    [NonCopied] internal List<int>? IgnoreIds;
    /// <summary>Colliders that all pass through each other, this one among them (see <see cref="PhysicsWorld.IgnoreCollisions"/>).</summary>
    [NonCopied] internal IgnoreGroup? Group;
    [NonCopied] internal int CrowdKey;
    [NonCopied] internal bool CrowdPass;

    /// <summary>The crowd this collider belongs to (0: none), see <see cref="SetCrowd"/>.</summary>
    public int Crowd => CrowdKey;

    /// <summary>Whether the collider passes through the other pass-through colliders of its crowd.</summary>
    public bool PassesThroughCrowd => CrowdPass;

    /// <summary>
    /// Puts the collider in a crowd (a team of soldiers), or with 0 takes it out. Two colliders of
    /// one crowd that both pass through it (limbs, with <paramref name="passThrough"/>) never meet:
    /// the broad phase rejects the pair before it becomes a candidate. Everything else still meets.
    /// </summary>
    public void SetCrowd(int crowd, bool passThrough)
    {
        if (crowd == 0) passThrough = false;
        if (crowd == CrowdKey && passThrough == CrowdPass) return;
        bool looser = CrowdKey != 0 && CrowdPass && (crowd != CrowdKey || !passThrough);
        CrowdKey = crowd;
        CrowdPass = passThrough;
        SyncFilter();
        World?.CrowdChanged(this, looser);
    }
    [NonCopied] internal FilterData Filter;
    [NonCopied] private Action<GameObject>? _layerHandler;
    [NonCopied] internal int ReceiverStamp = -1;
    [NonCopied] internal int ReceiverMask;
    [NonCopied] internal bool Listening;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; World?.OnColliderTriggerChanged(this); }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Friction coefficient, 0 to 1 (a body uses the largest of its colliders').</summary>
    public float Friction { get => _friction; set { _friction = Math.Clamp(float.IsFinite(value) ? value : 0.6f, 0f, 1f); World?.OnColliderMaterialChanged(this); } }

    /// <summary>Restitution, 0 to 1 (a body uses the largest of its colliders').</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); World?.OnColliderMaterialChanged(this); } }

    /// <summary>The nearest rigid body at or above this collider's node; null means the collider is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // Built into the world: the body it was added to. Waiting for the next step: the one it will join.
            if (World != null && (Body != null || StaticBody != null)) return Body;
            return FindBody();
        }
    }

    internal Rigidbody? FindBody()
    {
        if (!SupportsBodies) return null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>False for shapes that can only be static (terrain meshes).</summary>
    internal virtual bool SupportsBodies => true;

    /// <summary>World-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes is { Count: > 0 } shapes && World != null)
            {
                World.FlushIfDirty();
                var box = shapes[0].WorldBoundingBox;
                for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
                return Bounds.FromMinMax(box.Min.V(), box.Max.V());
            }
            return LocalBoundsToWorld();
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="worldPoint"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        var centre = t.TransformPoint(Center);
        var local = Vector3.Transform(worldPoint - centre, Quaternion.Inverse(rot));
        var closest = ClosestLocal(local, scale);
        return centre + Vector3.Transform(closest, rot);
    }

    /// <summary>Closest point in the collider's frame (origin at its centre, unrotated, scale applied to sizes).</summary>
    internal virtual Vector3 ClosestLocal(Vector3 p, Vector3 scale) => p;

    /// <summary>A box around the shape, in world space, computed from the node (used before the shape is in the world).</summary>
    internal virtual Bounds LocalBoundsToWorld() => new(Transform.TransformPoint(Center), Vector3.Zero);

    // ---- shape building ----------------------------------------------------------------------

    /// <summary>Makes the shape in the collider's own frame: centred, unrotated, sizes already scaled.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation);

    /// <summary>Adds the shapes of a static collider placed at its node; meshes override this.</summary>
    internal virtual void CreateStaticShapes(List<RigidBodyShape> into, out Vector3 bodyPosition, out Quaternion bodyRotation)
    {
        var t = Transform;
        bodyPosition = t.Position;
        bodyRotation = t.Rotation;
        var shape = CreateShape(Vector3.Abs(t.LossyScale), out var shapeRot);
        var offset = Center * t.LossyScale;
        into.Add(Place(shape, offset, shapeRot));
    }

    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool identity = MathF.Abs(rotation.W) > 0.999999f;
        if (offset.LengthSquared() < 1e-12f && identity) return shape;
        return new ColliderTransformedShape(this, shape, offset.J(), PhysicsMath.Matrix(rotation));
    }

    internal void ShapeChanged() => World?.OnColliderShapeChanged(this);

    /// <summary>Recomputes what the collision filters read and copies it onto the shapes.</summary>
    internal void SyncFilter()
    {
        var body = Body;
        int[]? ignore = null;
        int n = (IgnoreIds?.Count ?? 0) + (body?.Ignored.Count ?? 0);
        if (n > 0)
        {
            ignore = new int[n];
            int k = 0;
            if (IgnoreIds != null) foreach (var id in IgnoreIds) ignore[k++] = id;
            if (body != null) foreach (var other in body.Ignored) ignore[k++] = other.Key;
            Array.Sort(ignore);
        }
        Filter = new FilterData
        {
            Layer = LayerCache, ColliderKey = Id, BodyKey = body?.Key ?? 0, GroupKey = Group?.Key ?? 0, Trigger = TriggerCache,
            Detect = body == null || body.DetectCollisions, Ignore = ignore, Crowd = CrowdKey, CrowdPass = CrowdPass,
        };
        if (Shapes != null)
            foreach (var s in Shapes)
                if (s is IColliderShape cs) { cs.Filter = Filter; ShapeCore.Compute(s, ref cs.Filter); }
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        var rt = Runtime;
        if (rt == null) return;
        var world = PhysicsWorld.For(rt);
        _layerHandler ??= OnLayerChanged;
        GameObject.LayerChanged += _layerHandler;
        world.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        if (_layerHandler != null) GameObject.LayerChanged -= _layerHandler;
        World?.RemoveCollider(this);
    }

    protected internal override void OnDestroy()
    {
        if (_layerHandler != null) GameObject.LayerChanged -= _layerHandler;
        World?.RemoveCollider(this);
    }

    private void OnLayerChanged(GameObject go) => World?.OnColliderLayerChanged(this);

    internal static Vector3 Positive(Vector3 v, string what)
    {
        if (!PhysicsMath.IsFinite(v) || v.X < 0 || v.Y < 0 || v.Z < 0)
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite and not negative.");
        return v;
    }

    internal static float Positive(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0) throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite and not negative.");
        return v;
    }

    /// <summary>Shapes smaller than this are grown to it: the solver misbehaves with millimetre parts.</summary>
    internal const float MINIMUM_SIZE = 0.005f;
}

/// <summary>A box, <see cref="Size"/> being its full size.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = Positive(value, nameof(Size)); ShapeChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        var s = Vector3.Max(_size * scale, new Vector3(MINIMUM_SIZE));
        return new ColliderBoxShape(this, s.J());
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        var h = _size * scale * 0.5f;
        return Vector3.Clamp(p, -h, h);
    }

    internal override Bounds LocalBoundsToWorld()
    {
        var t = Transform;
        var h = _size * Vector3.Abs(t.LossyScale) * 0.5f;
        return WorldBox(t, Center, h);
    }

    internal static Bounds WorldBox(Transform t, Vector3 center, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(t.TransformPoint(center), ext * 2f);
    }
}

/// <summary>A sphere; the largest axis of the node's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = Positive(value, nameof(Radius)); ShapeChanged(); } }

    internal float ScaledRadius(Vector3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MINIMUM_SIZE);

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        return new ColliderSphereShape(this, ScaledRadius(scale));
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        float r = ScaledRadius(scale);
        float l = p.Length();
        return l <= r ? p : p * (r / l);
    }

    internal override Bounds LocalBoundsToWorld()
    {
        var t = Transform;
        float r = ScaledRadius(Vector3.Abs(t.LossyScale));
        return new Bounds(t.TransformPoint(Center), new Vector3(2 * r));
    }
}

/// <summary>A capsule along local x, y or z (<see cref="Direction"/> 0, 1, 2); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { _radius = Positive(value, nameof(Radius)); ShapeChanged(); } }
    public float Height { get => _height; set { _height = Positive(value, nameof(Height)); ShapeChanged(); } }
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(Direction), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value; ShapeChanged();
        }
    }

    private void Scaled(Vector3 scale, out float radius, out float halfLength)
    {
        float along = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        radius = MathF.Max(_radius * across, MINIMUM_SIZE);
        halfLength = MathF.Max(_height * along * 0.5f - radius, 0f);
    }

    private Vector3 AxisVector => _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        Scaled(scale, out float r, out float half);
        // The library's capsule runs along its local y.
        shapeRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return new ColliderCapsuleShape(this, r, MathF.Max(2 * half, 1e-4f));
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        Scaled(scale, out float r, out float half);
        var axis = AxisVector;
        float s = Math.Clamp(Vector3.Dot(p, axis), -half, half);
        var seg = axis * s;
        var d = p - seg;
        float l = d.Length();
        return l <= r ? p : seg + d * (r / l);
    }

    internal override Bounds LocalBoundsToWorld()
    {
        var t = Transform;
        Scaled(Vector3.Abs(t.LossyScale), out float r, out float half);
        var h = new Vector3(r) + AxisVector * half;
        return BoxCollider.WorldBox(t, Center, h);
    }
}

/// <summary>The convex hull of a set of points in the object's local space.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Points));
            foreach (var p in value)
                if (!PhysicsMath.IsFinite(p)) throw new ArgumentOutOfRangeException(nameof(Points), "A convex hull point is not finite.");
            _points = value; ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        var pts = _points;
        if (pts.Length < 4)
        {
            // Too few points for a solid: stand in a small box around them.
            var b = HullBox(scale);
            return new ColliderBoxShape(this, Vector3.Max(b.Size, new Vector3(MINIMUM_SIZE)).J());
        }
        var js = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++) js[i] = (pts[i] * scale).J();
        var shape = new ColliderPointCloudShape(this, js);
        // The body expects shapes centred on their own centre of mass.
        shape.CalculateMassInertia(out _, out var com, out _);
        shape.Shift = -com;
        _hullShift = com.V();
        return shape;
    }

    [NonCopied] private Vector3 _hullShift;

    internal override void CreateStaticShapes(List<RigidBodyShape> into, out Vector3 bodyPosition, out Quaternion bodyRotation)
    {
        var t = Transform;
        bodyPosition = t.Position; bodyRotation = t.Rotation;
        var shape = CreateShape(Vector3.Abs(t.LossyScale), out var rot);
        into.Add(Place(shape, Center * t.LossyScale + HullOffset, rot));
    }

    /// <summary>Where the hull's centre of mass sits relative to the collider's centre.</summary>
    internal Vector3 HullOffset => _points.Length < 4 ? HullBoxCentre : _hullShift;
    private Vector3 HullBoxCentre => HullBox(Vector3.Abs(Transform.LossyScale)).Center;

    private Bounds HullBox(Vector3 scale)
    {
        if (_points.Length == 0) return new Bounds(Vector3.Zero, new Vector3(MINIMUM_SIZE));
        var min = _points[0] * scale; var max = min;
        foreach (var p in _points) { min = Vector3.Min(min, p * scale); max = Vector3.Max(max, p * scale); }
        return Bounds.FromMinMax(min, max);
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        var b = HullBox(scale);
        return Vector3.Clamp(p, b.Min, b.Max);
    }

    internal override Bounds LocalBoundsToWorld()
    {
        var t = Transform;
        var b = HullBox(Vector3.Abs(t.LossyScale));
        return BoxCollider.WorldBox(t, Center + b.Center, b.Extents);
    }
}

/// <summary>
/// A static triangle mesh (terrain). Triangles face the side from which their corners run
/// counter-clockwise; rays hit front faces only. It never joins a rigid body.
/// </summary>
public sealed class TerrainMeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set { ArgumentNullException.ThrowIfNull(value, nameof(Vertices)); _vertices = value; ShapeChanged(); }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { ArgumentNullException.ThrowIfNull(value, nameof(Indices)); _indices = value; ShapeChanged(); }
    }

    internal override bool SupportsBodies => false;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion shapeRotation) =>
        throw new InvalidOperationException("A terrain mesh is made of many shapes.");

    internal override void CreateStaticShapes(List<RigidBodyShape> into, out Vector3 bodyPosition, out Quaternion bodyRotation)
    {
        bodyPosition = Vector3.Zero; bodyRotation = Quaternion.Identity;
        var t = Transform;
        if (_indices.Length % 3 != 0)
            throw new InvalidOperationException($"Terrain mesh '{Name}' has {_indices.Length} indices, not a multiple of three.");
        foreach (var i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new InvalidOperationException($"Terrain mesh '{Name}' has index {i} outside its {_vertices.Length} vertices.");
        var world = new JVector[_vertices.Length];
        for (int i = 0; i < world.Length; i++)
        {
            var v = _vertices[i];
            if (!PhysicsMath.IsFinite(v)) throw new InvalidOperationException($"Terrain mesh '{Name}' has a vertex that is not finite.");
            world[i] = t.TransformPoint(v + Center).J();
        }
        if (_indices.Length == 0) return;
        var mesh = new TriangleMesh(world, _indices, ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale) => p;

    internal override Bounds LocalBoundsToWorld()
    {
        if (_vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var t = Transform;
        var b = new Bounds(t.TransformPoint(_vertices[0] + Center), Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(t.TransformPoint(v + Center));
        return b;
    }
}
