using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

// Shadows: the sun's shadow map, drawn instanced or from merged coarse stand-ins.
public sealed partial class RenderModule
{
    /// <summary>Frames since the shadow map was last drawn, and the light's view-projection it was drawn with.</summary>
    private int _shadowAge;
    /// <summary>
    /// Must stay paired with the map's contents: frames that skip the pass reuse both, even if the
    /// camera has moved since.
    /// </summary>
    private Matrix4x4 _lightVP = Matrix4x4.Identity;

    private Matrix4x4 ShadowPass(RenderWorld world, Camera main, Light sun)
    {
        EnsureShadowMap();
        var dir = Maths.Normalized(sun.Transform.Forward);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        float half = ShadowDistance * 0.5f;
        var camT = main.Transform;
        var focus = camT.Position + camT.Forward * (half * 0.9f);
        var rot = Maths.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the focus to whole texels in the light's frame so shadows do not shimmer as the view moves.
        var inv = Quaternion.Inverse(rot);
        var lf = Vector3.Transform(focus, inv);
        float texel = 2f * half / _shadowRtSize;
        lf.X = MathF.Round(lf.X / texel) * texel; lf.Y = MathF.Round(lf.Y / texel) * texel;
        focus = Vector3.Transform(lf, rot);
        float depth = 200f;
        var pose = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(focus - dir * depth * 0.5f);
        Matrix4x4.Invert(pose, out var view);
        var proj = Camera.OrthographicMatrix(half, 1f, 0.5f, depth);
        var vp = view * proj;

        foreach (var b in _activeShadow) b.Count = 0;
        _activeShadow.Clear();
        _chunksUsed = 0;
        bool merge = ShadowQuality == ShadowQuality.Fast;
        ExtractPlanes(vp, _lightPlanes);
        // Only casters whose shadow can fall where the camera looks: their bounds swept along the light.
        ExtractPlanes(main.WorldToCameraMatrix * main.ProjectionMatrix, _viewPlanes);
        _shadowDir = dir;
        ShadowCasters = 0;
        Gather(world, _lightPlanes, casters: true, cull: FrustumCulling, merge);

        RL.BeginTextureMode(_shadowRt);
        RL.ClearBackground(RColor.White);
        SetMatrices(view, proj);
        // Full meshes draw both sides; merged stand-ins (closed shapes) only their faces turned away from the sun.
        if (!merge) Rlgl.DisableBackfaceCulling();
        foreach (var b in _activeShadow)
        {
            var mesh = GpuResources.Get(b.Mesh);
            if (Instancing) { RL.DrawMeshInstanced(mesh, _matDepthInst, b.Xf, b.Count); ShadowDrawCalls++; }
            else for (int i = 0; i < b.Count; i++) { RL.DrawMesh(mesh, _matDepthPlain, b.Xf[i]); ShadowDrawCalls++; }
        }
        if (merge) DrawMergedCasters();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
        DrawCalls += ShadowDrawCalls;
        return vp;
    }

    private readonly Vector4[] _viewPlanes = new Vector4[6];
    private Vector3 _shadowDir;

    /// <summary>How far below the ground line a shadow is still followed (hollows, slopes), in metres.</summary>
    private const float SHADOW_DROP = 10f;
    /// <summary>The view may move between two shadow maps (Fast quality draws one every other frame): casters this close outside it still count.</summary>
    private const float SHADOW_VIEW_MARGIN = 3f;

    /// <summary>
    /// Whether a caster's shadow can land inside the camera's view: its bounding sphere swept along the
    /// light down to <see cref="SHADOW_DROP"/> below the ground line (at most 100 m) is not wholly
    /// outside any of the view's planes. Leaves out casters behind the camera and off to its sides,
    /// which the sun's box around the view still holds.
    /// </summary>
    private bool ShadowInView(Mesh mesh, in Matrix4x4 world)
    {
        if (!ShadowViewCulling) return true;
        var c = Vector3.Transform(mesh.Bounds.Center, world);
        float r = mesh.BoundingRadius * RenderMath.MaxScale(world) + SHADOW_VIEW_MARGIN;
        var dir = _shadowDir;
        float length = dir.Y < -0.01f ? Math.Clamp((c.Y + SHADOW_DROP) / -dir.Y, 0f, 100f) : 100f;
        var end = c + dir * length;
        for (int i = 0; i < 6; i++)
        {
            var p = _viewPlanes[i];
            float d0 = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W, d1 = p.X * end.X + p.Y * end.Y + p.Z * end.Z + p.W;
            if (d0 < -r && d1 < -r) return false;
        }
        return true;
    }

    // ---- merged shadow casters ---------------------------------------------------------------------
    // Software renderers pay a large fixed cost per drawn instance, so Fast shadows transform the
    // casters' coarse stand-ins on the CPU into a few large dynamic meshes (positions only) and draw
    // each with one call.

    private const int CHUNK_VERTICES = 65535, CHUNK_INDICES = 65535 * 6;

    /// <summary>
    /// A buffer allocated at full chunk size; Vertices and Indices count how much of it the current
    /// pass has filled.
    /// </summary>
    private sealed class CasterChunk
    {
        public Raylib_cs.Mesh Mesh;
        public int Vertices, Indices;
    }

    private readonly List<CasterChunk> _chunks = new();
    private int _chunksUsed;

    private unsafe CasterChunk ChunkFor(int vertices, int indices)
    {
        if (_chunksUsed > 0)
        {
            var c = _chunks[_chunksUsed - 1];
            if (c.Vertices + vertices <= CHUNK_VERTICES && c.Indices + indices <= CHUNK_INDICES) return c;
        }
        if (_chunksUsed == _chunks.Count)
        {
            var m = new Raylib_cs.Mesh(CHUNK_VERTICES, CHUNK_INDICES / 3);
            m.AllocVertices(); m.AllocIndices();
            RL.UploadMesh(ref m, true);
            if (m.VboId[6] == 0) throw new InvalidOperationException("The shadow caster buffer has no index buffer.");
            _chunks.Add(new CasterChunk { Mesh = m });
        }
        var next = _chunks[_chunksUsed++];
        next.Vertices = 0; next.Indices = 0;
        return next;
    }

    private unsafe void AppendCaster(Mesh mesh, in Matrix4x4 world)
    {
        var shape = mesh.ShadowShapeData;
        var pos = shape.Positions; var idx = shape.Indices;
        if (pos.Length == 0 || idx.Length == 0) return;
        if (idx.Length > CHUNK_INDICES) { AddCaster(mesh, world); return; }
        ShadowCasters++;
        var c = ChunkFor(pos.Length, idx.Length);
        var v = (Vector3*)c.Mesh.Vertices + c.Vertices;
        for (int i = 0; i < pos.Length; i++) v[i] = Vector3.Transform(pos[i], world);
        ushort* d = c.Mesh.Indices + c.Indices;
        int b = c.Vertices;
        for (int i = 0; i < idx.Length; i++) d[i] = (ushort)(idx[i] + b);
        c.Vertices += pos.Length; c.Indices += idx.Length;
    }

    private unsafe void DrawMergedCasters()
    {
        for (int k = 0; k < _chunksUsed; k++)
        {
            var c = _chunks[k];
            if (c.Indices == 0) continue;
            var m = c.Mesh;
            // Uploads only the filled part: 12 bytes per position (three floats) and 2 per index.
            Rlgl.UpdateVertexBuffer(m.VboId[0], m.Vertices, c.Vertices * 12, 0);
            Rlgl.UpdateVertexBuffer(m.VboId[6], m.Indices, c.Indices * 2, 0);
            // m is a struct copy, so the shorter count limits this draw while the chunk's own mesh
            // keeps its full size.
            m.TriangleCount = c.Indices / 3;
            // The positions are already in world space, hence the identity matrix.
            RL.DrawMesh(m, _matDepthPlain, Matrix4x4.Identity);
            ShadowDrawCalls++;
        }
    }

    private void ReleaseChunks()
    {
        foreach (var c in _chunks) RL.UnloadMesh(c.Mesh);
        _chunks.Clear(); _chunksUsed = 0;
    }

    private unsafe void EnsureShadowMap()
    {
        // DrawFrame compares against the same clamp to force a pass when the size changes, so the
        // two ranges must agree.
        int size = Math.Clamp(ShadowMapSize, 256, 8192);
        if (_shadowRtSize == size) return;
        if (_shadowRtSize != 0) { Rlgl.UnloadFramebuffer(_shadowRt.Id); Rlgl.UnloadTexture(_shadowRt.Depth.Id); }
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // There is no colour texture, but BeginTextureMode takes the viewport size from these
        // fields.
        t.Texture.Width = size; t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        // Passing false asks for a texture rather than a renderbuffer, so that shaders can sample
        // the depth.
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!ok) throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        _shadowRt = t; _shadowRtSize = size;
        // Both scene materials hold the map in their occlusion slot and must be repointed here, or
        // they would keep the id of the deleted texture.
        _matInst.Maps[(int)MaterialMapIndex.Occlusion].Texture = t.Depth;
        _matPlain.Maps[(int)MaterialMapIndex.Occlusion].Texture = t.Depth;
    }
}
