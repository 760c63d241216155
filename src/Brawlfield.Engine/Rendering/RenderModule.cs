using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Off,
    /// <summary>
    /// Casters are drawn with their coarse stand-ins (<see cref="Mesh.ShadowCaster"/>), gathered into a few
    /// large draws instead of one instance per part: far cheaper where per-instance cost dominates
    /// (software renderers), with slightly rounder silhouettes.
    /// </summary>
    Fast,
    /// <summary>Casters are drawn with their full meshes, instanced.</summary>
    Soft,
}

/// <summary>Something drawn in 2D on top of the finished (post-processed) picture: the interface, debug text.</summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    /// <summary>Called inside the frame with screen pixel coordinates (origin top-left); raylib 2D drawing is allowed.</summary>
    void DrawOverlay();
}

/// <summary>
/// Draws the scene in the runtime's drawing step when a window is open: sky, a shadow map from the
/// sun, every visible renderer from each enabled camera (GPU instancing batched by mesh and material,
/// so draw calls do not grow with the number of figures), particles, trails, post-processing of the
/// main camera, then the screen overlays. Without a window it draws nothing and keeps no GPU state.
/// </summary>
public sealed partial class RenderModule : IRuntimeModule
{
    // ---- switches ------------------------------------------------------------------------------
    private ShadowQuality _shadowQuality = ShadowQuality.Soft, _lastShadowQuality = ShadowQuality.Soft;
    private bool _shadowQualityChosen;

    /// <summary>
    /// How the sun's shadows are drawn. Until set, the first window picks <see cref="ShadowQuality.Fast"/>
    /// on a software renderer (such as Mesa llvmpipe) and <see cref="ShadowQuality.Soft"/> on a graphics card.
    /// </summary>
    public ShadowQuality ShadowQuality
    {
        get => _shadowQuality;
        set { _shadowQuality = value; _shadowQualityChosen = true; if (value != ShadowQuality.Off) _lastShadowQuality = value; }
    }

    /// <summary>Shadows on or off; switching them on again restores the last quality used.</summary>
    public bool Shadows
    {
        get => _shadowQuality != ShadowQuality.Off;
        set
        {
            if (value == Shadows) return;
            _shadowQuality = value ? _lastShadowQuality : ShadowQuality.Off;
        }
    }

    /// <summary>True when the open window draws with a software renderer (known after the first drawn frame).</summary>
    public bool SoftwareRenderer { get; private set; }
    /// <summary>The graphics driver's name for the renderer of the open window (null when unknown).</summary>
    public string? RendererName { get; private set; }
    /// <summary>Side of the square shadow map in texels (applied when the map is next created).</summary>
    public int ShadowMapSize { get; set; } = 2048;
    /// <summary>Size of the area around the view that receives shadows, in world units.</summary>
    public float ShadowDistance { get; set; } = 90f;
    /// <summary>Off: one draw call per part (for comparison).</summary>
    public bool Instancing { get; set; } = true;
    public bool PostProcessingEnabled { get; set; } = true;
    /// <summary>Soft shadow edges (6 samples per pixel); off = one sample, much cheaper on software renderers.</summary>
    public bool SoftShadows { get; set; } = true;
    /// <summary>
    /// Redraw the shadow map every Nth frame (1 = every frame); the sun's shadows lag slightly in exchange
    /// for speed. 0 (the default) = every second frame for <see cref="ShadowQuality.Fast"/>, every frame otherwise.
    /// </summary>
    public int ShadowUpdateInterval { get; set; }
    public bool FrustumCulling { get; set; } = true;

    // ---- statistics of the last frame ----------------------------------------------------------
    /// <summary>GPU draw calls issued in the last drawn frame (shadow pass, sky, meshes, effects, post-processing).</summary>
    public int DrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Mesh instances drawn by the cameras in the last frame (after culling).</summary>
    public int DrawnInstances { get; private set; }
    /// <summary>CPU time of the last drawing step (gathering, culling, issuing), in milliseconds.</summary>
    public double RenderMilliseconds { get; private set; }
    /// <summary>Wall-clock time of the last whole frame as the window host measured it.</summary>
    public double FrameMilliseconds { get; private set; }
    /// <summary>Mean of <see cref="FrameMilliseconds"/> over the last 60 frames.</summary>
    public double AverageFrameMilliseconds { get; private set; }
    public long FramesDrawn { get; private set; }
    public string? LastScreenshotPath { get; private set; }

    /// <summary>True while a window host draws through this module.</summary>
    public bool GraphicsReady => Window && GpuResources.Ready;

    /// <summary>Set by the window host that owns the window; other runtimes' modules never touch the GPU.</summary>
    internal bool Window { get; set; }

    private readonly List<IScreenOverlay> _overlays = new();
    private readonly Queue<string> _screenshots = new();
    private readonly double[] _frameTimes = new double[60];
    private int _frameTimeCount, _frameTimeNext;

    public void AddOverlay(IScreenOverlay overlay) { if (!_overlays.Contains(overlay)) _overlays.Add(overlay); }
    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);
    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    /// <summary>Writes the next drawn frame (with overlays) to a PNG file; ignored without a window.</summary>
    public void RequestScreenshot(string path) => _screenshots.Enqueue(Path.GetFullPath(path));

    internal void RecordFrameTime(double ms)
    {
        FrameMilliseconds = ms;
        _frameTimes[_frameTimeNext] = ms;
        _frameTimeNext = (_frameTimeNext + 1) % _frameTimes.Length;
        if (_frameTimeCount < _frameTimes.Length) _frameTimeCount++;
        double s = 0;
        for (int i = 0; i < _frameTimeCount; i++) s += _frameTimes[i];
        AverageFrameMilliseconds = s / _frameTimeCount;
    }

    // ---- GPU state -----------------------------------------------------------------------------
    private int _generation = -1;
    private Shader _litInst, _litPlain, _depthInst, _depthPlain, _sky, _bright, _blur, _grade;
    private Raylib_cs.Material _matInst, _matPlain, _matDepthInst, _matDepthPlain;
    private LitLocs _locInst, _locPlain;
    private RenderTexture2D _shadowRt, _sceneRt, _bloomA, _bloomB;
    private int _shadowRtSize, _shadowAge;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private Texture2D _particleTex;
    private bool _failed;

    private struct LitLocs
    {
        public int LightDir, LightColor, AmbSky, AmbEquator, AmbGround, ViewPos, Lit, Emission, FogOn, FogColor, FogRange, ShadowOn, LightVP, ShadowStrength, ShadowTexel, ShadowSoft;
    }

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
    private static readonly Comparison<IScreenOverlay> OverlayComparison = static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder);
    private static readonly Comparison<Camera> CameraComparison = static (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<Camera> _cameraOrder = new();

    public void Render(Runtime runtime)
    {
        if (!GraphicsReady || _failed) return;
        var sw = Stopwatch.StartNew();
        try { DrawFrame(runtime); }
        catch (Exception e)
        {
            runtime.Log.Write(LogLevel.Error, "Drawing failed: " + e);
            _failed = true;
            throw;
        }
        RenderMilliseconds = sw.Elapsed.TotalMilliseconds;
        FramesDrawn++;
    }

    public void Shutdown(Runtime runtime) => ReleaseGpu();

    private void DrawFrame(Runtime runtime)
    {
        EnsureGpu();
        var world = RenderWorld.For(runtime);
        DrawCalls = 0; ShadowDrawCalls = 0; DrawnInstances = 0;
        int fbW = RL.GetRenderWidth(), fbH = RL.GetRenderHeight();

        _cameraOrder.Clear();
        _cameraOrder.AddRange(world.Cameras);
        _cameraOrder.Sort(CameraComparison);
        var main = FindMain(world);
        var sun = world.Lights.Count > 0 ? world.Lights[0] : null;

        RL.BeginDrawing();
        if (_snapshots.Count > 0) DrawSnapshots(world);

        // Shadow map from the sun around the main camera's view.
        bool shadows = Shadows && sun != null && sun.Shadows && main != null;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            int every = ShadowUpdateInterval > 0 ? ShadowUpdateInterval : ShadowQuality == ShadowQuality.Fast ? 2 : 1;
            if (_shadowAge++ % every == 0 || _shadowRtSize == 0 || _shadowRtSize != Math.Clamp(ShadowMapSize, 256, 8192)) { _lightVP = ShadowPass(world, main!, sun!); _shadowAge = 1; }
            lightVP = _lightVP;
        }

        var post = main?.GetComponent<PostProcessing>();
        bool usePost = PostProcessingEnabled && post != null && post.IsActiveAndEnabled && post.HasEffect;
        if (usePost) EnsureSceneTargets(fbW, fbH);

        if (usePost) RL.BeginTextureMode(_sceneRt);
        RL.ClearBackground(RColor.Black);
        foreach (var cam in _cameraOrder) DrawCamera(world, cam, sun, shadows, lightVP, fbW, fbH);
        if (usePost)
        {
            RL.EndTextureMode();
            Composite(post!, fbW, fbH);
        }

        if (_overlays.Count > 0)
        {
            if (_overlays.Count > 1) _overlays.Sort(OverlayComparison);
            for (int i = 0; i < _overlays.Count; i++)
            {
                try { _overlays[i].DrawOverlay(); }
                catch (Exception e) { runtime.Log.Write(LogLevel.Error, $"Screen overlay {_overlays[i].GetType().Name} failed: {e.Message}"); }
            }
        }

        while (_screenshots.Count > 0) WriteScreenshot(runtime, _screenshots.Dequeue());
        RL.EndDrawing();
    }

    private static Camera? FindMain(RenderWorld world)
    {
        foreach (var c in world.Cameras) if (c.GameObject.Tag == Camera.MainCameraTag) return c;
        return world.Cameras.Count > 0 ? world.Cameras[0] : null;
    }

    private void WriteScreenshot(Runtime runtime, string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            if (ok) { LastScreenshotPath = path; runtime.Log.Write(LogLevel.Information, "Screenshot written: " + path); }
            else runtime.Log.Write(LogLevel.Warning, "Screenshot could not be written: " + path);
        }
        catch (IOException e) { runtime.Log.Write(LogLevel.Warning, $"Screenshot could not be written: {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { runtime.Log.Write(LogLevel.Warning, $"Screenshot could not be written: {path}: {e.Message}"); }
    }

    // ---- gathering -----------------------------------------------------------------------------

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

    // ---- merged shadow casters ---------------------------------------------------------------------
    // Software renderers pay a large fixed cost per drawn instance, so Fast shadows transform the
    // casters' coarse stand-ins on the CPU into a few large dynamic meshes (positions only) and draw
    // each with one call.

    private const int ChunkVertices = 65535, ChunkIndices = 65535 * 6;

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
            if (c.Vertices + vertices <= ChunkVertices && c.Indices + indices <= ChunkIndices) return c;
        }
        if (_chunksUsed == _chunks.Count)
        {
            var m = new Raylib_cs.Mesh(ChunkVertices, ChunkIndices / 3);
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
        if (idx.Length > ChunkIndices) { AddCaster(mesh, world); return; }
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
            Rlgl.UpdateVertexBuffer(m.VboId[0], m.Vertices, c.Vertices * 12, 0);
            Rlgl.UpdateVertexBuffer(m.VboId[6], m.Indices, c.Indices * 2, 0);
            m.TriangleCount = c.Indices / 3;
            RL.DrawMesh(m, _matDepthPlain, Matrix4x4.Identity);
            ShadowDrawCalls++;
        }
    }

    private void ReleaseChunks()
    {
        foreach (var c in _chunks) RL.UnloadMesh(c.Mesh);
        _chunks.Clear(); _chunksUsed = 0;
    }

    // ---- passes --------------------------------------------------------------------------------

    private static void SetMatrices(in Matrix4x4 view, in Matrix4x4 proj)
    {
        RL.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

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

    private void DrawCamera(RenderWorld world, Camera cam, Light? sun, bool shadows, in Matrix4x4 lightVP, int fbW, int fbH)
    {
        var r = cam.PixelRect;
        float sx = fbW / (float)Screen.Width, sy = fbH / (float)Screen.Height;
        int vx = (int)(r.X * sx), vw = Math.Max(1, (int)(r.Width * sx)), vh = Math.Max(1, (int)(r.Height * sy));
        int vyTop = (int)(r.Y * sy), vyGl = fbH - vyTop - vh;
        bool partial = vx != 0 || vyTop != 0 || vw != fbW || vh != fbH;
        var s = world.Settings;

        Rlgl.DrawRenderBatchActive();
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vyGl, vw, vh); }
        switch (cam.Clear)
        {
            case CameraClear.SolidColor: RL.ClearBackground(GpuResources.ToRl(cam.BackgroundColor.WithAlpha(1))); break;
            case CameraClear.DepthOnly: break;
            default: RL.ClearBackground(GpuResources.ToRl(s.SkyHorizon)); break;
        }
        if (cam.Clear == CameraClear.Sky) DrawSky(cam, s, sun, vx, vyGl, vw, vh, r);
        if (partial) Rlgl.Viewport(vx, vyGl, vw, vh);

        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        ResetBatches();
        ExtractPlanes(view * proj, _camPlanes);
        Gather(world, _camPlanes, casters: false, cull: FrustumCulling);

        SetLitUniforms(_litInst, _locInst, cam, sun, shadows, lightVP, s);
        SetLitUniforms(_litPlain, _locPlain, cam, sun, shadows, lightVP, s);
        SetMatrices(view, proj);
        // The view is mirrored (+x to the right looking along +z), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(0);
        foreach (var b in _activeOpaque) DrawBatch(b);
        if (_activeTransparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var b in _activeTransparent) DrawBatch(b);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        DrawParticles(world, cam);
        DrawTrails(world, cam);
        RL.EndMode3D();
        if (partial) { Rlgl.Viewport(0, 0, fbW, fbH); Rlgl.DisableScissorTest(); }
    }

    private void DrawBatch(Batch b)
    {
        var mat = b.Material!;
        var mesh = GpuResources.Get(b.Mesh);
        var tex = GpuResources.GetOrWhite(mat.Texture);
        var col = GpuResources.ToRl(mat.Color);
        var em = new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B);
        int lit = mat.Lit ? 1 : 0;
        DrawnInstances += b.Count;
        unsafe
        {
            if (Instancing)
            {
                _matInst.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                _matInst.Maps[(int)MaterialMapIndex.Albedo].Color = col;
                RL.SetShaderValue(_litInst, _locInst.Lit, lit, ShaderUniformDataType.Int);
                RL.SetShaderValue(_litInst, _locInst.Emission, em, ShaderUniformDataType.Vec3);
                RL.DrawMeshInstanced(mesh, _matInst, b.Xf, b.Count);
                DrawCalls++;
            }
            else
            {
                _matPlain.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                _matPlain.Maps[(int)MaterialMapIndex.Albedo].Color = col;
                RL.SetShaderValue(_litPlain, _locPlain.Lit, lit, ShaderUniformDataType.Int);
                RL.SetShaderValue(_litPlain, _locPlain.Emission, em, ShaderUniformDataType.Vec3);
                for (int i = 0; i < b.Count; i++) RL.DrawMesh(mesh, _matPlain, b.Xf[i]);
                DrawCalls += b.Count;
            }
        }
    }

    private void SetLitUniforms(Shader sh, in LitLocs l, Camera cam, Light? sun, bool shadows, in Matrix4x4 lightVP, RenderSettingsData s) =>
        SetLitUniforms(sh, l, cam.Transform.Position, sun, shadows, lightVP, s);

    private void SetLitUniforms(Shader sh, in LitLocs l, Vector3 viewPos, Light? sun, bool shadows, in Matrix4x4 lightVP, RenderSettingsData s)
    {
        var dir = sun != null ? Maths.Normalized(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = sun != null ? sun.Color * sun.Intensity : Color.Black;
        float ai = s.AmbientIntensity;
        RL.SetShaderValue(sh, l.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.LightColor, V3(lc), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbSky, V3(s.AmbientSky) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbEquator, V3(s.AmbientEquator) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.AmbGround, V3(s.AmbientGround) * ai, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.FogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(sh, l.FogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, l.FogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(sh, l.ShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValueMatrix(sh, l.LightVP, Matrix4x4.Transpose(lightVP));
        RL.SetShaderValue(sh, l.ShadowStrength, sun?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(sh, l.ShadowTexel, 1f / Math.Max(1, _shadowRtSize), ShaderUniformDataType.Float);
        RL.SetShaderValue(sh, l.ShadowSoft, SoftShadows ? 1 : 0, ShaderUniformDataType.Int);
    }

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    private void DrawSky(Camera cam, RenderSettingsData s, Light? sun, int vx, int vyGl, int vw, int vh, Rect r)
    {
        var t = cam.Transform;
        float th = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * Maths.Deg2Rad * 0.5f);
        var sunDir = sun != null ? -Maths.Normalized(sun.Transform.Forward) : Vector3.UnitY;
        var sunCol = sun != null ? V3(sun.Color) * MathF.Min(sun.Intensity, 1.5f) : Vector3.Zero;
        Set(_sky, "viewportRect", new Vector4(vx, vyGl, vw, vh));
        Set(_sky, "camRight", t.Right); Set(_sky, "camUp", t.Up); Set(_sky, "camForward", t.Forward);
        RL.SetShaderValue(_sky, RL.GetShaderLocation(_sky, "tanHalf"), new Vector2(th * cam.Aspect, th), ShaderUniformDataType.Vec2);
        Set(_sky, "skyTop", V3(s.SkyTop)); Set(_sky, "skyHorizon", V3(s.SkyHorizon)); Set(_sky, "skyBottom", V3(s.SkyBottom));
        Set(_sky, "sunDir", sunDir); Set(_sky, "sunColor", sunCol);
        RL.BeginShaderMode(_sky);
        RL.DrawRectangle((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), RColor.White);
        RL.EndShaderMode();
        DrawCalls++;
    }

    private static void Set(Shader sh, string name, Vector3 v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec3);
    private static void Set(Shader sh, string name, Vector4 v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec4);
    private static void Set(Shader sh, string name, float v) => RL.SetShaderValue(sh, RL.GetShaderLocation(sh, name), v, ShaderUniformDataType.Float);

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var ps = world.Particles;
        if (ps.Count == 0) return;
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < ps.Count; e++)
        {
            var fx = ps[e];
            int n = fx.AliveCount;
            if (n == 0) continue;
            RL.BeginBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int start = 0; start < n; start += 1000)
            {
                int end = Math.Min(n, start + 1000);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.SetTexture(_particleTex.Id);
                for (int i = start; i < end; i++)
                {
                    float a = fx.AgeFraction(i);
                    float size = (fx.SizeStart + (fx.SizeEnd - fx.SizeStart) * a) * 0.5f;
                    var (cr, cg, cb, ca) = Color.Lerp(fx.ColorStart, fx.ColorEnd, a).ToBytes();
                    var p = fx.WorldPosition(i);
                    var rx = right * size; var uy = up * size;
                    Rlgl.Color4ub(cr, cg, cb, ca);
                    Rlgl.TexCoord2f(0, 0); V(p - rx + uy);
                    Rlgl.TexCoord2f(0, 1); V(p - rx - uy);
                    Rlgl.TexCoord2f(1, 1); V(p + rx - uy);
                    Rlgl.TexCoord2f(1, 0); V(p + rx + uy);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            RL.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawTrails(RenderWorld world, Camera cam)
    {
        var tr = world.Trails;
        if (tr.Count == 0) return;
        var eye = cam.Transform.Position;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < tr.Count; e++)
        {
            var t = tr[e];
            int n = t.PointCount;
            bool head = t.Emitting;
            int total = n + (head ? 1 : 0);
            if (total < 2) continue;
            double now = t.Now;
            float life = MathF.Max(t.Time, 1e-4f);
            RL.BeginBlendMode(t.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.CheckRenderBatchLimit(total * 6);
            Rlgl.Begin((int)DrawMode.Triangles);
            Vector3 Pt(int i) => i < n ? t.Point(i) : t.Transform.Position;
            float Age(int i) => i < n ? (float)Math.Clamp((now - t.PointTime(i)) / life, 0, 1) : 0f;
            Vector3 prevL = default, prevR = default; Color prevC = default;
            for (int i = 0; i < total; i++)
            {
                var p = Pt(i);
                var d = Pt(Math.Min(i + 1, total - 1)) - Pt(Math.Max(i - 1, 0));
                var side = Vector3.Cross(d, eye - p);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                float a = Age(i);
                float w = (t.StartWidth + (t.EndWidth - t.StartWidth) * a) * 0.5f;
                var c = Color.Lerp(t.StartColor, t.EndColor, a);
                var l = p - side * w; var r = p + side * w;
                if (i > 0)
                {
                    Tri(prevL, prevC, prevR, prevC, r, c);
                    Tri(prevL, prevC, r, c, l, c);
                }
                prevL = l; prevR = r; prevC = c;
            }
            Rlgl.End();
            RL.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Tri(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        Col(ca); V(a); Col(cb); V(b); Col(cc); V(c);
    }

    private static void Col(Color c) { var (r, g, b, a) = c.ToBytes(); Rlgl.Color4ub(r, g, b, a); }

    private static Rectangle Src(RenderTexture2D rt) => new(0, 0, rt.Texture.Width, -rt.Texture.Height);

    private void Composite(PostProcessing pp, int fbW, int fbH)
    {
        bool bloom = pp.Bloom && pp.BloomAmount > 0;
        if (bloom)
        {
            int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;
            RL.BeginTextureMode(_bloomA);
            RL.ClearBackground(RColor.Black);
            Set(_bright, "threshold", pp.BloomThreshold); Set(_bright, "softness", pp.BloomSoftness);
            RL.BeginShaderMode(_bright);
            RL.DrawTexturePro(_sceneRt.Texture, Src(_sceneRt), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, RColor.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            float spread = 1f + Math.Clamp(pp.BloomDiffuse, 0f, 1f) * 2.5f;
            int dirLoc = RL.GetShaderLocation(_blur, "dir");
            for (int pass = 0; pass < 2; pass++)
            {
                RL.SetShaderValue(_blur, dirLoc, new Vector2(spread / bw, 0), ShaderUniformDataType.Vec2);
                RL.BeginTextureMode(_bloomB); RL.BeginShaderMode(_blur);
                RL.DrawTextureRec(_bloomA.Texture, Src(_bloomA), Vector2.Zero, RColor.White);
                RL.EndShaderMode(); RL.EndTextureMode();
                RL.SetShaderValue(_blur, dirLoc, new Vector2(0, spread / bh), ShaderUniformDataType.Vec2);
                RL.BeginTextureMode(_bloomA); RL.BeginShaderMode(_blur);
                RL.DrawTextureRec(_bloomB.Texture, Src(_bloomB), Vector2.Zero, RColor.White);
                RL.EndShaderMode(); RL.EndTextureMode();
            }
            DrawCalls += 5;
        }

        bool lut = pp.Lut && pp.LutTexture != null && pp.LutBlend > 0;
        var lutTex = lut ? GpuResources.Get(pp.LutTexture!) : GpuResources.White;
        Set(_grade, "bloomAmount", bloom ? pp.BloomAmount : 0f);
        Set(_grade, "lutBlend", lut ? Math.Clamp(pp.LutBlend, 0f, 1f) : 0f);
        Set(_grade, "exposure", pp.Exposure); Set(_grade, "contrast", pp.Contrast); Set(_grade, "brightness", pp.Brightness);
        Set(_grade, "saturation", pp.Saturation); Set(_grade, "gamma", pp.Gamma);
        RL.ClearBackground(RColor.Black);
        RL.BeginShaderMode(_grade);
        RL.SetShaderValueTexture(_grade, RL.GetShaderLocation(_grade, "bloomTex"), bloom ? _bloomA.Texture : GpuResources.White);
        RL.SetShaderValueTexture(_grade, RL.GetShaderLocation(_grade, "lutTex"), lutTex);
        RL.DrawTexturePro(_sceneRt.Texture, Src(_sceneRt), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        DrawCalls++;
    }

    // ---- GPU set-up ----------------------------------------------------------------------------

    private Shader Load(string? vs, string fs, string what)
    {
        var sh = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(sh)) throw new InvalidOperationException($"The {what} shader did not compile (see the raylib log).");
        return sh;
    }

    private unsafe void EnsureGpu()
    {
        if (_generation == GpuResources.Generation) return;
        _generation = GpuResources.Generation;
        _shadowRtSize = 0; _sceneRt = default; _bloomA = default; _bloomB = default; _shadowRt = default;
        _chunks.Clear(); _chunksUsed = 0;
        RendererName = GraphicsInfo.RendererName();
        SoftwareRenderer = GraphicsInfo.IsSoftwareRenderer(RendererName);
        if (!_shadowQualityChosen)
        {
            _lastShadowQuality = SoftwareRenderer ? ShadowQuality.Fast : ShadowQuality.Soft;
            if (_shadowQuality != ShadowQuality.Off) _shadowQuality = _lastShadowQuality;
        }

        _litInst = Load(Shaders.InstancedVs, Shaders.LitFs, "instanced lit");
        _litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_litInst, "instanceTransform");
        _litPlain = Load(Shaders.PlainVs, Shaders.LitFs, "lit");
        _depthInst = Load(Shaders.DepthInstancedVs, Shaders.DepthFs, "instanced shadow");
        _depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depthInst, "instanceTransform");
        _depthPlain = Load(Shaders.DepthPlainVs, Shaders.DepthFs, "shadow");
        _sky = Load(null, Shaders.SkyFs, "sky");
        _bright = Load(null, Shaders.BrightFs, "bloom bright-pass");
        _blur = Load(null, Shaders.BlurFs, "bloom blur");
        _grade = Load(null, Shaders.GradeFs, "colour grading");
        if (_litInst.Locs[(int)ShaderLocationIndex.MatrixModel] < 0 || _depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
            throw new InvalidOperationException("The instancing shaders lack their per-instance matrix attribute.");

        _litInst.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_litInst, "shadowMap");
        _litPlain.Locs[(int)ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_litPlain, "shadowMap");
        _locInst = Locate(_litInst); _locPlain = Locate(_litPlain);

        _matInst = RL.LoadMaterialDefault(); _matInst.Shader = _litInst;
        _matPlain = RL.LoadMaterialDefault(); _matPlain.Shader = _litPlain;
        _matDepthInst = RL.LoadMaterialDefault(); _matDepthInst.Shader = _depthInst;
        _matDepthPlain = RL.LoadMaterialDefault(); _matDepthPlain.Shader = _depthPlain;
        _matInst.Maps[(int)MaterialMapIndex.Occlusion].Texture = GpuResources.White;
        _matPlain.Maps[(int)MaterialMapIndex.Occlusion].Texture = GpuResources.White;

        var img = RL.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(_particleTex, TextureFilter.Bilinear);
    }

    private static LitLocs Locate(Shader s) => new()
    {
        LightDir = RL.GetShaderLocation(s, "lightDir"), LightColor = RL.GetShaderLocation(s, "lightColor"),
        AmbSky = RL.GetShaderLocation(s, "ambSky"), AmbEquator = RL.GetShaderLocation(s, "ambEquator"), AmbGround = RL.GetShaderLocation(s, "ambGround"),
        ViewPos = RL.GetShaderLocation(s, "viewPos"), Lit = RL.GetShaderLocation(s, "lit"), Emission = RL.GetShaderLocation(s, "emission"),
        FogOn = RL.GetShaderLocation(s, "fogOn"), FogColor = RL.GetShaderLocation(s, "fogColor"), FogRange = RL.GetShaderLocation(s, "fogRange"),
        ShadowOn = RL.GetShaderLocation(s, "shadowOn"), LightVP = RL.GetShaderLocation(s, "lightVP"),
        ShadowStrength = RL.GetShaderLocation(s, "shadowStrength"), ShadowTexel = RL.GetShaderLocation(s, "shadowTexel"), ShadowSoft = RL.GetShaderLocation(s, "shadowSoft"),
    };

    private unsafe void EnsureShadowMap()
    {
        int size = Math.Clamp(ShadowMapSize, 256, 8192);
        if (_shadowRtSize == size) return;
        if (_shadowRtSize != 0) { Rlgl.UnloadFramebuffer(_shadowRt.Id); Rlgl.UnloadTexture(_shadowRt.Depth.Id); }
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size; t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!ok) throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        _shadowRt = t; _shadowRtSize = size;
        _matInst.Maps[(int)MaterialMapIndex.Occlusion].Texture = t.Depth;
        _matPlain.Maps[(int)MaterialMapIndex.Occlusion].Texture = t.Depth;
    }

    private void EnsureSceneTargets(int w, int h)
    {
        if (_sceneRt.Id != 0 && _sceneRt.Texture.Width == w && _sceneRt.Texture.Height == h) return;
        if (_sceneRt.Id != 0) { RL.UnloadRenderTexture(_sceneRt); RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
        _sceneRt = RL.LoadRenderTexture(w, h);
        _bloomA = RL.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        _bloomB = RL.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        RL.SetTextureFilter(_sceneRt.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomA.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(_bloomB.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Frees the GPU state of this module (the window host calls it before closing the window).</summary>
    internal void ReleaseGpu()
    {
        if (_generation != GpuResources.Generation || !GpuResources.Ready) { _generation = -1; return; }
        if (_sceneRt.Id != 0) { RL.UnloadRenderTexture(_sceneRt); RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
        if (_shadowRtSize != 0) { Rlgl.UnloadFramebuffer(_shadowRt.Id); Rlgl.UnloadTexture(_shadowRt.Depth.Id); }
        ReleaseChunks();
        foreach (var s in new[] { _litInst, _litPlain, _depthInst, _depthPlain, _sky, _bright, _blur, _grade }) RL.UnloadShader(s);
        RL.UnloadTexture(_particleTex);
        _sceneRt = default; _shadowRtSize = 0; _generation = -1;
    }
}
