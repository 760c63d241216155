using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Brawlfield.Engine;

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

    private AntiAliasing _antiAliasing = AntiAliasing.Multisample;
    private bool _antiAliasingChosen;

    /// <summary>
    /// How edges are smoothed. Until set, the first window picks <see cref="AntiAliasing.EdgeFilter"/> on a
    /// software renderer and <see cref="AntiAliasing.Multisample"/> on a graphics card.
    /// </summary>
    public AntiAliasing AntiAliasing
    {
        get => _antiAliasing;
        set { _antiAliasing = value; _antiAliasingChosen = true; }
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
    /// <summary>Draw meshes that are small on screen with their coarser <see cref="Mesh.DetailLevels"/>; off = always full detail (for comparison).</summary>
    public bool LevelOfDetail { get; set; } = true;
    /// <summary>Leave out of the shadow map the casters whose shadow cannot fall inside the main camera's view (behind it, off to its sides); off = every caster in the sun's box around the view (for comparison).</summary>
    public bool ShadowViewCulling { get; set; } = true;

    // ---- statistics of the last frame ----------------------------------------------------------
    /// <summary>GPU draw calls issued in the last drawn frame (shadow pass, sky, meshes, effects, post-processing).</summary>
    public int DrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Mesh instances drawn into the last shadow map (after culling).</summary>
    public int ShadowCasters { get; private set; }
    /// <summary>Mesh instances drawn by the cameras in the last frame (after culling).</summary>
    public int DrawnInstances { get; private set; }
    /// <summary>Triangles of the mesh instances the cameras drew in the last frame.</summary>
    public int DrawnTriangles { get; private set; }
    /// <summary>CPU time of the last drawing step (gathering, culling, issuing), in milliseconds.</summary>
    public double RenderMilliseconds { get; private set; }
    /// <summary>Wall-clock time of the last whole frame as the window host measured it.</summary>
    public double FrameMilliseconds { get; private set; }
    /// <summary>Mean of <see cref="FrameMilliseconds"/> over the last 60 frames.</summary>
    public double AverageFrameMilliseconds { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>Where the last drawn frame's time went, by phase (CPU side; on a software renderer this includes the drawing itself).</summary>
    public RenderPhaseTimes PhaseTimes => _phases;
    private RenderPhaseTimes _phases;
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

    // ---- frame -------------------------------------------------------------------------------
    private bool _failed;
    private static readonly Comparison<IScreenOverlay> OverlayComparison = static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder);
    private static readonly Comparison<Camera> CameraComparison = static (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<Camera> _cameraOrder = new();

    /// <summary>Managed bytes the drawing thread allocated in the last drawn frame.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    public void Render(Runtime runtime)
    {
        if (!GraphicsReady || _failed) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        try { DrawFrame(runtime); }
        catch (Exception e)
        {
            runtime.Log.Write(LogLevel.Error, "Drawing failed: " + e);
            _failed = true;
            throw;
        }
        RenderMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        FramesDrawn++;
    }

    public void Shutdown(Runtime runtime) => ReleaseGpu();

    private void DrawFrame(Runtime runtime)
    {
        EnsureGpu();
        var world = RenderWorld.For(runtime);
        DrawCalls = 0; ShadowDrawCalls = 0; DrawnInstances = 0; DrawnTriangles = 0;
        _phases = default;
        long mark = Stopwatch.GetTimestamp();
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
        _phases.Shadows = Lap(ref mark);

        var post = main?.GetComponent<PostProcessing>();
        bool usePost = PostProcessingEnabled && post != null && post.IsActiveAndEnabled && post.HasEffect;
        bool filter = AntiAliasing == AntiAliasing.EdgeFilter;
        bool offscreen = usePost || filter;
        if (offscreen) EnsureSceneTargets(fbW, fbH);

        if (offscreen) RL.BeginTextureMode(_sceneRt);
        RL.ClearBackground(RColor.Black);
        foreach (var cam in _cameraOrder) DrawCamera(world, cam, sun, shadows, lightVP, fbW, fbH);
        mark = Stopwatch.GetTimestamp();
        if (offscreen)
        {
            RL.EndTextureMode();
            // The off-screen scene is never multisampled, so graded pictures get the edge filter in either mode.
            if (usePost) Composite(post!, fbW, fbH);
            else CompositeFiltered(fbW, fbH);
        }
        _phases.PostProcessing = Lap(ref mark);

        if (_overlays.Count > 0)
        {
            if (_overlays.Count > 1) _overlays.Sort(OverlayComparison);
            for (int i = 0; i < _overlays.Count; i++)
            {
                try { _overlays[i].DrawOverlay(); }
                catch (Exception e) { runtime.Log.Write(LogLevel.Error, $"Screen overlay {_overlays[i].GetType().Name} failed: {e.Message}"); }
            }
        }

        _phases.Overlays = Lap(ref mark);
        while (_screenshots.Count > 0) WriteScreenshot(runtime, _screenshots.Dequeue());
        RL.EndDrawing();
        _phases.Present = Lap(ref mark);
    }

    private static double Lap(ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
        return ms;
    }

    private static Camera? FindMain(RenderWorld world)
    {
        foreach (var c in world.Cameras) if (c.GameObject.Tag == Camera.MAIN_CAMERA_TAG) return c;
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
}
