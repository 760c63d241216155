using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Draws one mesh with one shared material at its node's pose.</summary>
public sealed class MeshRenderer : Component, IRegistered
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Hidden renderers stay enabled (their steps and bounds go on) but draw nothing.</summary>
    public bool Visible = true;
    public bool CastShadows = true;

    [NonCopied] private int _registryIndex = -1;
    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>World-space box around the mesh at the node's current pose (empty at the node's position without a mesh).</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : RenderMath.TransformBounds(Mesh.Bounds, Transform.LocalToWorld);

    protected internal override void OnEnable() => RenderWorld.For(Runtime).MeshRenderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Runtime).MeshRenderers.Remove(this);
}

/// <summary>One body part of a <see cref="SkinnedRenderer"/>: a mesh drawn at <c>Offset × bone's world pose</c>.</summary>
[CopyByValue]
public sealed class SkinnedPart
{
    public Transform? Bone;
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Pose of the mesh in the bone's local space (row-vector convention: scale, rotate, translate).</summary>
    public Matrix4x4 Offset = Matrix4x4.Identity;

    public Matrix4x4 WorldMatrix => Bone != null ? Offset * Bone.LocalToWorld : Offset;
}

/// <summary>
/// Draws a figure made of parts that follow their bones (the nodes of a ragdoll); its bounds
/// enclose every part where the bones are now.
/// </summary>
public sealed class SkinnedRenderer : Component, IRegistered
{
    private List<SkinnedPart> _parts = new();
    public bool Visible = true;
    public bool CastShadows = true;

    [NonCopied] private int _registryIndex = -1;
    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public IReadOnlyList<SkinnedPart> Parts => _parts;

    /// <summary>Adds a part drawn at <paramref name="offset"/> in <paramref name="bone"/>'s space.</summary>
    public SkinnedPart AddPart(Transform bone, Mesh mesh, Material material, Matrix4x4 offset)
    {
        ArgumentNullException.ThrowIfNull(bone); ArgumentNullException.ThrowIfNull(mesh); ArgumentNullException.ThrowIfNull(material);
        var p = new SkinnedPart { Bone = bone, Mesh = mesh, Material = material, Offset = offset };
        _parts.Add(p);
        return p;
    }

    public void AddPart(Transform bone, Mesh mesh, Material material) => AddPart(bone, mesh, material, Matrix4x4.Identity);

    public void RemovePartsOf(Transform bone) => _parts.RemoveAll(p => p.Bone == bone);
    public void ClearParts() => _parts.Clear();

    /// <summary>Every part that uses <paramref name="from"/> gets <paramref name="to"/> (team painting).</summary>
    public void ReplaceMaterial(Material from, Material to)
    {
        foreach (var p in _parts) if (p.Material == from) p.Material = to;
    }

    /// <summary>The first part's material; setting it paints every part.</summary>
    public Material? Material
    {
        get => _parts.Count > 0 ? _parts[0].Material : null;
        set { foreach (var p in _parts) p.Material = value; }
    }

    /// <summary>World box around every part whose bone is alive, at the bones' current poses.</summary>
    public Bounds Bounds
    {
        get
        {
            bool any = false; Bounds b = default;
            foreach (var p in _parts)
            {
                if (p.Mesh == null || !p.Bone.IsAlive()) continue;
                var pb = RenderMath.TransformBounds(p.Mesh.Bounds, p.WorldMatrix);
                if (!any) { b = pb; any = true; } else b.Encapsulate(pb);
            }
            return any ? b : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    protected internal override void OnEnable() => RenderWorld.For(Runtime).SkinnedRenderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Runtime).SkinnedRenderers.Remove(this);
}

internal static class RenderMath
{
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        // Centre moves with the matrix; the extents grow by the absolute rotation-scale part.
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, w * 2f);
    }

    /// <summary>Largest axis scale of an affine matrix (row-vector convention).</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(a, MathF.Max(b, c)));
    }
}
