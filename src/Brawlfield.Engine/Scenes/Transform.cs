/*
 * Holds a node's parent link, children and local position, rotation and scale, and derives world
 * values by recursing up the parent chain. Nothing in world space is cached, so reads cost more
 * the deeper the node sits. World setters convert the value into the parent's space and store it
 * through the local setters, which bump Version. SetParent changes the links and then tells the
 * game object and the runtime, while LinkForCopy and DetachFromParentForDestroy touch the links
 * alone.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// The node of a scene object: its place in the hierarchy and its local pose. World values are
/// composed from the parents on demand, so moving a parent moves every child at once.
/// </summary>
public sealed class Transform : SceneItem
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever this node's local pose changes; renderers and bodies use it to spot moves.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Version++; } }
    /// <summary>
    /// Normalized on every write, because repeated multiplication would let rounding errors build
    /// up and distort the rotated points.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Version++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Version++; } }
    public Vector3 LocalEulerAngles { get => Maths.ToEuler(_localRotation); set => LocalRotation = Maths.Euler(value); }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for the local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Maths.ToEuler(Rotation); set => Rotation = Maths.Euler(value); }

    /// <summary>World scale, ignoring any shear that rotated, non-uniformly scaled parents would add.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Maths.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Maths.FromToRotation(Vector3.UnitY, value) ; }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that a combined move raises Version once instead of twice.
        if (_parent == null) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); Version++; return; }
        var pr = _parent.Rotation;
        _localPosition = _parent.InverseTransformPoint(position);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * rotation);
        Version++;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then translation. With scale 2, no rotation and position (1,0,0),
        // the local point (3,0,0) becomes (7,0,0) in the parent's space.
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first. In the same example 7 becomes
        // 6 after the subtraction and 3 after the division by scale.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Position is where the local origin lands, so subtracting it removes the translation and
    /// leaves rotation and scale.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - Position;

    /// <summary>World matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics treats vectors as rows, so the leftmost matrix applies first and the
            // parent's comes last.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Maths.Euler(eulerDegrees);
        // The right-hand factor acts first: q on the left turns about the world axes, q on the
        // right about the node's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Maths.LookRotation(d, up);
    }

    /// <summary>Reparents this node. With <paramref name="keepWorldPose"/> the world pose is kept; otherwise the local pose is.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting a node to itself is caught too,
        // and it throws before anything has changed.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // Read before relinking, because these getters go through the current parent.
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }
        _parent?._children.Remove(this);
        var oldScene = GameObject.Scene;
        _parent = parent;
        parent?._children.Add(this);
        // A node that loses its parent stays in the scene it was in; otherwise it takes the new
        // parent's scene.
        GameObject.OnParentChanged(oldScene, parent == null ? oldScene : parent.GameObject.Scene);
        if (keepWorldPose)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 is stored as 3. An axis on which the
            // parent's scale is 0 gets 0.
            LocalScale = SafeDivide(ws, ps);
        }
        GameObject.Runtime?.OnNodeReparented(this);
        // Comes last, when links and pose are final.
        GameObject.RefreshActivation();
    }

    /// <summary>
    /// A child's index comes from its parent's list, a root's from its scene, and a root without a
    /// scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The count is read after the removal, so clamping to it allows appending. With three
        // siblings two remain, and int.MaxValue becomes index 2, the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a path with '/' walks down level by level.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken and there is no backtracking: for "a/b" with
            // two children named "a", only the first is searched for "b".
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (own node excluded) for a node of that name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats a direct match on the second.
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at the node itself, so a node counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Links a freshly copied node under a parent without running activation (the copier activates later).</summary>
    internal void LinkForCopy(Transform parent) { _parent = parent; parent._children.Add(this); }
    /// <summary>
    /// Only the upward link is cut; the node's own children stay attached, and no activation or
    /// scene step runs.
    /// </summary>
    internal void DetachFromParentForDestroy() { _parent?._children.Remove(this); _parent = null; }

    /// <summary>
    /// Dividing by a zero axis gives 0 rather than infinity or NaN, which would otherwise spread
    /// into stored poses.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
