using System.Numerics;

namespace Brawlfield.Engine;

// Gathering: visible renderers into instance batches per (mesh, material), frustum culling.
public sealed partial class RenderModule
{
    // ---- batches -------------------------------------------------------------------------------
    private sealed class Batch
    {
        public required Mesh Mesh;
        public Material? Material;
        public Matrix4x4[] Xf = new Matrix4x4[32];
        public int Count;
        public void Add(in Matrix4x4 m)
        {
            if (Count == Xf.Length) Array.Resize(ref Xf, Xf.Length * 2);
            Xf[Count++] = m;
        }
    }

    private readonly Dictionary<(Mesh, Material), Batch> _batches = new();
    private readonly Dictionary<Mesh, Batch> _shadowBatches = new();
    private readonly List<Batch> _activeOpaque = new(), _activeTransparent = new(), _activeShadow = new();
    private readonly Vector4[] _camPlanes = new Vector4[6], _lightPlanes = new Vector4[6];

    private void ResetBatches()
    {
        foreach (var b in _activeOpaque) b.Count = 0;
        foreach (var b in _activeTransparent) b.Count = 0;
        _activeOpaque.Clear(); _activeTransparent.Clear();
    }

    private void AddInstance(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!_batches.TryGetValue((mesh, material), out var b))
            _batches[(mesh, material)] = b = new Batch { Mesh = mesh, Material = material };
        if (b.Count == 0) (material.Transparent ? _activeTransparent : _activeOpaque).Add(b);
        b.Add(Matrix4x4.Transpose(world));
    }

    private void AddCaster(Mesh mesh, in Matrix4x4 world)
    {
        if (!_shadowBatches.TryGetValue(mesh, out var b)) _shadowBatches[mesh] = b = new Batch { Mesh = mesh };
        if (b.Count == 0) _activeShadow.Add(b);
        b.Add(Matrix4x4.Transpose(world));
    }

    private static bool InFrustum(Vector4[] planes, Mesh mesh, in Matrix4x4 world)
    {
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
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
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
            if (casters) { if (r.CastShadows && (!cull || InFrustum(planes, mesh, m))) { if (merge) AppendCaster(mesh, m); else AddCaster(mesh, m); } }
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
                if (bone == null || bone.IsDestroyed) continue;
                var m = p.Offset * bone.LocalToWorld;
                if (cull && !InFrustum(planes, mesh, m)) continue;
                if (!casters) AddInstance(mesh, mat, m);
                else if (merge) AppendCaster(mesh, m);
                else AddCaster(mesh, m);
            }
        }
    }
}
