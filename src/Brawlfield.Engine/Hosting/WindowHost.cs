using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Brawlfield";
    public bool Resizable { get; set; } = true;
    /// <summary>4x multisampling of the window (the post-processed picture is not multisampled, and software renderers smooth edges with a filter instead: <see cref="RenderModule.AntiAliasing"/>).</summary>
    public bool Msaa { get; set; } = true;
    public bool VSync { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>A window that is never shown (automated checks under a virtual display).</summary>
    public bool Hidden { get; set; }
    /// <summary>When set, the host draws this many frames, writes a screenshot to <see cref="ScreenshotPath"/> and stops.</summary>
    public int? ScreenshotAfterFrames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Stop after this many frames (benchmarks, tests); null = run until quit.</summary>
    public int? MaxFrames { get; set; }
    /// <summary>
    /// Step every frame by this much real time instead of the measured frame time (a fixed rhythm:
    /// the game then plays exactly as on a headless host with the same frame time, only paced by the
    /// target frame rate).
    /// </summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>
    /// Most physics steps one frame may catch up on (the frame's game time is capped at this many
    /// steps): a frame that took longer slows the game down instead of making the next frame run
    /// even more steps. Physics keeps its fixed step either way; drawing runs at its own rate.
    /// </summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 3;
    /// <summary>raylib's own log lines (warnings and errors by default).</summary>
    public TraceLogLevel LogLevel { get; set; } = TraceLogLevel.Warning;
}

/// <summary>
/// The program's main loop on a native window: steps the runtime once per frame with the measured
/// frame time, at <see cref="GameTime.TargetFrameRate"/>. Physics runs at its fixed step whatever the
/// frame rate (none, one or several steps per frame, at most <see cref="WindowHostOptions.MaxPhysicsStepsPerFrame"/>);
/// <see cref="Pacing"/> keeps the frame times, with physics and drawing apart. F11 or Alt+Enter toggles full screen,
/// F12 writes a PNG to <see cref="UserPaths.PicturesDirectory"/>; closing the window or
/// <see cref="Runtime.Quit"/> ends the loop. Only one window can be open in a process at a time.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static int _openWindows;
    private readonly WindowHostOptions _options;
    private bool _open;
    private int _fps = int.MinValue;

    public WindowHost(Runtime runtime, WindowHostOptions? options = null)
    {
        Runtime = runtime;
        _options = options ?? new WindowHostOptions();
        Render = runtime.GetModule<RenderModule>() ?? runtime.AddModule(new RenderModule());
    }

    public Runtime Runtime { get; }
    public RenderModule Render { get; }
    public bool IsOpen => _open;
    public long FrameCount { get; private set; }
    /// <summary>Frame times of this window, with the physics and drawing parts (logged when the window closes).</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>
    /// Whether a window can be opened here: on Linux a reachable X display or Wayland socket is
    /// needed (raylib crashes the process when the display is missing, so this is checked first).
    /// </summary>
    public static bool CanOpenWindow
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(display))
            {
                // Local displays (":99", ":0.0") have a socket; remote ones ("host:0") are trusted.
                if (!display.StartsWith(':')) return true;
                var num = display[1..].Split('.')[0];
                return File.Exists($"/tmp/.X11-unix/X{num}");
            }
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>Opens the window; false (and a log line) when no display is available.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (!CanOpenWindow) { Runtime.Log.Write(LogLevel.Warning, "No display: the window cannot open."); return false; }
        if (Interlocked.CompareExchange(ref _openWindows, 1, 0) != 0)
            throw new InvalidOperationException("Another window is already open in this process.");
        NativeLog.Install();
        RL.SetTraceLogLevel(_options.LogLevel);
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        var x11 = X11Display.Connect();
        if (x11 == IntPtr.Zero)
        {
            Interlocked.Exchange(ref _openWindows, 0);
            Runtime.Log.Write(LogLevel.Error, "The X display cannot be reached: the window cannot open.");
            return false;
        }
        try { RL.InitWindow(_options.Width, _options.Height, _options.Title); }
        finally { X11Display.Release(x11); }
        if (!RL.IsWindowReady())
        {
            Interlocked.Exchange(ref _openWindows, 0);
            Runtime.Log.Write(LogLevel.Error, "The window could not be opened.");
            return false;
        }
        RL.SetExitKey(KeyboardKey.Null);
        if (_options.Resizable) RL.SetWindowMinSize(320, 180);
        GpuResources.ContextOpened();
        Render.Window = true;
        _open = true;
        Runtime.IsHeadless = false;
        if (_options.Fullscreen) RL.ToggleBorderlessWindowed();
        SyncScreen();
        ApplyFrameRate();
        Runtime.Time.MaxFrameDeltaTime = Math.Max(1, _options.MaxPhysicsStepsPerFrame) * Runtime.Time.FixedDeltaTime + 1e-4f;
        return true;
    }

    /// <summary>Runs until the window closes, the runtime quits or a frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        if (!Open()) return 1;
        try
        {
            int? shotAt = _options.ScreenshotAfterFrames;
            while (true)
            {
                if (Runtime.QuitRequested || RL.WindowShouldClose()) break;
                if (_options.MaxFrames is { } max && FrameCount >= max) break;
                bool last = shotAt is { } n && FrameCount + 1 >= Math.Max(1, n);
                if (last) Render.RequestScreenshot(_options.ScreenshotPath ?? DefaultScreenshotPath());
                Frame();
                if (last) break;
            }
            return 0;
        }
        finally { Close(); }
    }

    /// <summary>Draws <paramref name="frames"/> frames (opening the window if needed); for tests and benchmarks.</summary>
    public void RunFrames(int frames)
    {
        if (!Open()) throw new InvalidOperationException("No window could be opened.");
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Frame();
    }

    private readonly Stopwatch _clock = new();
    private int _lastSteps;
    private double _lastPhysicsMs;

    private void Frame()
    {
        HandleKeys();
        SyncScreen();
        ApplyFrameRate();
        float dt = _options.FixedFrameTime is { } fixedTime ? fixedTime : FrameCount == 0 ? 1f / 60f : RL.GetFrameTime();
        double wall = 0;
        if (_clock.IsRunning)
        {
            double frameMs = _clock.Elapsed.TotalMilliseconds;
            wall = frameMs / 1000.0;
            Render.RecordFrameTime(frameMs);
            Pacing.Record(frameMs, _lastSteps, _lastPhysicsMs, Render.RenderMilliseconds);
        }
        _clock.Restart();
        int frames = FramesOwed(wall);
        _lastSteps = 0; _lastPhysicsMs = 0;
        var input = Runtime.GetModule<InputModule>();
        for (int i = 0; i < frames; i++)
        {
            bool drawn = i == frames - 1;
            if (input != null) input.HoldWindowReading = i > 0;   // the devices were polled when the last frame was drawn
            try { Runtime.Step(dt, drawn); }
            finally { if (input != null) input.HoldWindowReading = false; }
            _lastSteps += Runtime.LastFrameFixedSteps;
            _lastPhysicsMs += Runtime.LastFrameFixedMilliseconds;
            if (Runtime.QuitRequested) break;
        }
        FrameCount++;
    }

    private double _owed;

    /// <summary>
    /// How many game frames this drawn frame runs. A game in a locked rhythm (a battle plays whole
    /// frames of a fixed length, so that it replays exactly) keeps pace with the wall clock: when
    /// drawing took longer than a frame, the frames owed run first without being drawn, at most
    /// <see cref="WindowHostOptions.MaxPhysicsStepsPerFrame"/> in all; anything beyond slows the game.
    /// </summary>
    private int FramesOwed(double wallSeconds)
    {
        if (_options.FixedFrameTime != null || Runtime.Time.LockedFrameTime is not { } locked) { _owed = 0; return 1; }
        return FramesOwed(ref _owed, wallSeconds, locked, _options.MaxPhysicsStepsPerFrame);
    }

    /// <summary>The frames a drawn frame runs after <paramref name="wallSeconds"/> more of the wall clock; <paramref name="owed"/> carries the rest (under one frame).</summary>
    internal static int FramesOwed(ref double owed, double wallSeconds, float frameSeconds, int most)
    {
        owed += Math.Max(0, wallSeconds);
        int frames = Math.Clamp((int)(owed / frameSeconds), 1, Math.Max(1, most));
        owed = Math.Clamp(owed - frames * (double)frameSeconds, 0, frameSeconds);
        return frames;
    }

    private void HandleKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        var w = RenderWorld.For(Runtime);
        if (RL.IsKeyPressed(KeyboardKey.F11) || alt && RL.IsKeyPressed(KeyboardKey.Enter)) { w.Fullscreen = !w.Fullscreen; w.FullscreenChangeRequested = true; }
        if (w.FullscreenChangeRequested)
        {
            w.FullscreenChangeRequested = false;
            if (w.Fullscreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        }
        if (RL.IsKeyPressed(KeyboardKey.F12)) Render.RequestScreenshot(DefaultScreenshotPath());
    }

    private static string DefaultScreenshotPath() =>
        Path.Combine(UserPaths.PicturesDirectory, $"Brawlfield-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    private void SyncScreen()
    {
        var w = RenderWorld.For(Runtime);
        w.ScreenWidth = Math.Max(1, RL.GetScreenWidth()); w.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        if (!w.FullscreenChangeRequested) w.Fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void ApplyFrameRate()
    {
        int fps = Runtime.Time.TargetFrameRate;
        if (fps == _fps) return;
        _fps = fps;
        RL.SetTargetFPS(Math.Max(0, fps));
    }

    public void Close()
    {
        if (!_open) return;
        if (Pacing.Frames > 0) Runtime.Log.Write(LogLevel.Information, "Frame pacing: " + Pacing.Describe());
        Render.ReleaseGpu();
        Render.Window = false;
        GpuResources.ContextClosing();
        RL.CloseWindow();
        _open = false;
        Runtime.IsHeadless = true;
        Interlocked.Exchange(ref _openWindows, 0);
    }

    public void Dispose() => Close();
}
