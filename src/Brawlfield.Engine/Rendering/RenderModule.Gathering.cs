/*
 * Gather walks the registered mesh and skinned renderers, drops what lies outside the given planes
 * and passes the rest to AddInstance for the camera, or to AddCaster or AppendCaster for shadows.
 * Before a camera pass, ResetBatches has to empty the batches and SetView has to store the eye,
 * from which AddInstance measures depth and detail; SortOpaque comes after. Batches outlive a
 * pass, and a Count of zero marks one as not yet listed as active.
 */
using System.Numerics;

namespace Brawlfield.Engine;

// Gathering: visible renderers into instance batches per (mesh, material), frustum culling.
public sealed partial class RenderModule
{
    // ---- batches -------------------------------------------------------------------------------
    /// <summary>What a batch's parts share besides their mesh: everything of a material but its colour, which travels per part.</summary>
    private readonly record struct Look(Texture? Texture, bool Lit, bool Transparent, Color Emission, byte Alpha);

    private sealed class Batch
    {
        public required Mesh Mesh;
        public Look Look;
        public Matrix4x4[] Xf = new Matrix4x4[32];
        public float[] Depth = new float[32];
        public float Nearest;
        public int Count;
        public void Add(in Matrix4x4 m)
        {
            // Depth keeps its old length here, so a batch must stay with one overload: after
            // growth through this one, the other could write past the end of Depth.
            if (Count == Xf.Length) Array.Resize(ref Xf, Xf.Length * 2);
            Xf[Count++] = m;
        }
        public void Add(in Matrix4x4 m, float depth)
        {
            if (Count == Xf.Length) { Array.Resize(ref Xf, Xf.Length * 2); Array.Resize(ref Depth, Xf.Length); }
            // Count == 0 restarts the minimum, so emptying a batch takes no more than setting
            // Count to zero.
            if (Count == 0 || depth < Nearest) Nearest = depth;
            Depth[Count] = depth;
            Xf[Count++] = m;
        }
    }

    private readonly Dictionary<(Mesh, Look), Batch> _batches = new();
    private readonly Dictionary<Mesh, Batch> _shadowBatches = new();
    private readonly List<Batch> _activeOpaque = new(), _activeTransparent = new(), _activeShadow = new();
    private readonly Vector4[] _camPlanes = new Vector4[6], _lightPlanes = new Vector4[6];

    private Vector3 _viewOrigin, _viewAxis;
    /// <summary>Pixels per world unit at depth 1 (perspective) or at any depth (orthographic); 0 = every mesh at full detail.</summary>
    private float _detailScale;
    private bool _detailPerspective;

    private void SetView(Camera cam, in Matrix4x4 proj, int viewportHeight)
    {
        _viewOrigin = cam.Transform.Position; _viewAxis = cam.Transform.Forward;
        // With M22 = 1.732 (a 60 degree view) and 1080 rows the scale is about 935, so a radius of
        // 1 at depth 10 covers about 94 pixels. Abs allows for a projection that flips y.
        _detailScale = LevelOfDetail ? MathF.Abs(proj.M22) * viewportHeight * 0.5f : 0f;
        _detailPerspective = !cam.Orthographic;
    }
    private static readonly Comparison<Batch> NearestFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);

    /// <summary>Opaque parts front to back (batches by their nearest part, parts within a batch by depth), so hidden pixels fail the depth test before shading.</summary>
    private void SortOpaque()
    {
        // Only the first Count entries are live; leftovers of fuller passes may follow and must
        // stay out of the sort.
        foreach (var b in _activeOpaque) Array.Sort(b.Depth, b.Xf, 0, b.Count);
        _activeOpaque.Sort(NearestFirst);
    }

    private void ResetBatches()
    {
        // AddInstance lists a batch only while its Count is zero, so one dropped from the list
        // with parts still in it would not be listed again.
        foreach (var b in _activeOpaque) b.Count = 0;
        foreach (var b in _activeTransparent) b.Count = 0;
        _activeOpaque.Clear(); _activeTransparent.Clear();
    }

    private void AddInstance(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(mesh.Bounds.Center, world);
        float depth = Vector3.Dot(centre - _viewOrigin, _viewAxis);
        if (_detailScale > 0 && mesh.Details.Length > 0)
        {
            float r = mesh.BoundingRadius * RenderMath.MaxScale(world) * _detailScale;
            // At or behind the eye the division would blow up or turn negative, so the mesh counts
            // as endlessly large on screen.
            if (_detailPerspective) r = depth > 1e-3f ? r / depth : float.MaxValue;
            mesh = mesh.ForScreenRadius(r);
        }
        var m = world;
        // The detail choice comes first because the chosen mesh brings its own Unit. Folding
        // UnitScale into the matrix lets meshes of different sizes share one batch of unit
        // geometry.
        if (mesh.Unit is { } unit) { ScaleAxes(ref m, mesh.UnitScale); mesh = unit; }
        var (cr, cg, cb, ca) = material.Color.ToBytes();
        // Alpha belongs to the key because the matrix row takes only three colour values; parts
        // differing just in alpha go to separate batches.
        var look = new Look(material.Texture, material.Lit, material.Transparent, material.Emission, ca);
        if (!_batches.TryGetValue((mesh, look), out var b))
            _batches[(mesh, look)] = b = new Batch { Mesh = mesh, Look = look };
        if (b.Count == 0) (look.Transparent ? _activeTransparent : _activeOpaque).Add(b);
        // The colour rides in the bottom row of the affine matrix (raylib's layout), which the shader restores.
        m = Matrix4x4.Transpose(m);
        // The transpose has moved the translation into the fourth column and left zeros here;
        // written before it, the colour would destroy the position.
        m.M41 = cr / 255f; m.M42 = cg / 255f; m.M43 = cb / 255f;
        b.Add(m, depth);
    }

    private void AddCaster(Mesh mesh, in Matrix4x4 world)
    {
        ShadowCasters++;
        var m = world;
        if (mesh.Unit is { } unit) { ScaleAxes(ref m, mesh.UnitScale); mesh = unit; }
        // The mesh alone is the key, so casters with different materials share a batch.
        if (!_shadowBatches.TryGetValue(mesh, out var b)) _shadowBatches[mesh] = b = new Batch { Mesh = mesh };
        if (b.Count == 0) _activeShadow.Add(b);
        b.Add(Matrix4x4.Transpose(m));
    }

    /// <summary><c>CreateScale(s) * m</c> without the full product: the rows of the linear part scaled.</summary>
    private static void ScaleAxes(ref Matrix4x4 m, Vector3 s)
    {
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
    }

    private static bool InFrustum(Vector4[] planes, Mesh mesh, in Matrix4x4 world)
    {
        // Tests a sphere, widened by the largest axis scale so that uneven scaling cannot cull a
        // visible mesh. With r = 2, a centre 1.5 outside a plane stays and one 2.5 outside goes.
        var c = Vector3.Transform(mesh.Bounds.Center, world);
        float r = mesh.BoundingRadius * RenderMath.MaxScale(world);
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>Frustum planes (inside: dot ≥ 0) of a row-vector view-projection matrix.</summary>
    private static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        // These are the matrix columns: a point's dot product with c1 is its clip x and with c4
        // its clip w, so -w ≤ x ≤ w becomes c4 + c1 ≥ 0 and c4 - c1 ≥ 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // A unit normal makes the dot product a distance in world units, which InFrustum
            // compares with a radius.
            float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            planes[i] = l > 1e-12f ? p / l : p;
        }
    }

    /// <summary>Fills the camera batches, or the shadow casters (merged into stand-in geometry when <paramref name="merge"/>).</summary>
    private void Gather(RenderWorld world, Vector4[] planes, bool casters, bool cull, bool merge = false)
    {
        var mr = world.MeshRenderers;
        for (int i = 0; i < mr.Count; i++)
        {
            var r = mr[i];
            if (!r.Visible || r.Mesh is not { } mesh || r.Material is not { } mat) continue;
            var m = r.Transform.LocalToWorld;
            if (casters) { if (r.CastShadows && (!cull || InFrustum(planes, mesh, m) && ShadowInView(mesh, m))) { if (merge) AppendCaster(mesh, m); else AddCaster(mesh, m); } }
            else if (!cull || InFrustum(planes, mesh, m)) AddInstance(mesh, mat, m);
        }
        var sr = world.SkinnedRenderers;
        for (int i = 0; i < sr.Count; i++)
        {
            var s = sr[i];
            if (!s.Visible || (casters && !s.CastShadows)) continue;
            var parts = s.Parts;
            for (int k = 0; k < parts.Count; k++)
            {
                var p = parts[k];
                if (p.Mesh is not { } mesh || p.Material is not { } mat) continue;
                var bone = p.Bone;
                // A part without a living bone is skipped before its pose is read, although
                // SkinnedPart.WorldMatrix would fall back to the bare offset.
                if (bone == null || bone.IsDestroyed) continue;
                var m = p.Offset * bone.LocalToWorld;
                // Parts are culled one by one, so a figure half out of view still draws the rest.
                if (cull && !InFrustum(planes, mesh, m)) continue;
                if (casters && cull && !ShadowInView(mesh, m)) continue;
                if (!casters) AddInstance(mesh, mat, m);
                else if (merge) AppendCaster(mesh, m);
                else AddCaster(mesh, m);
            }
        }
    }
}
