namespace Brawlfield.Engine;

/// <summary>
/// One running game: its scenes, clocks, routines, templates, randomness, log, preferences and
/// plugged-in modules. Component code reaches it through <see cref="Current"/> (set for the thread
/// that steps it), so several runtimes can run side by side on different threads.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    private readonly StepList _update, _late = new(), _fixed;
    private readonly List<Component> _pendingStart = new();
    private readonly List<IRuntimeModule> _modules = new();
    private readonly List<(SceneItem Item, double At)> _delayedDestroy = new();
    private readonly List<SceneItem> _endOfFrameDestroy = new();
    private readonly List<Action> _beforeNextFrame = new();
    private PreferenceStore? _preferences;
    private readonly ParallelSteps _parallelFixed, _parallelFrame;
    private readonly ParticleStep _particles;

    public Runtime(int seed = 0)
    {
        Time = new GameTime();
        Log = new Logger(this);
        Random = new RandomSource(seed);
        CosmeticRandom = new RandomSource(unchecked(seed ^ 0x5EED));
        _particles = new ParticleStep(this);
        Templates = new TemplateLibrary();
        Routines = new RoutineScheduler(this);
        _parallelFixed = new ParallelSteps(this, Hooks.ParallelFixedUpdate);
        _parallelFrame = new ParallelSteps(this, Hooks.ParallelUpdate);
        _fixed = new StepList(_parallelFixed);
        _update = new StepList(_parallelFrame);
        MakeCurrent();
        Scenes = new SceneManager(this);
    }

    /// <summary>The runtime stepping on this thread (the last one made current here).</summary>
    public static Runtime? Current => _current;

    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TemplateLibrary Templates { get; }
    public RandomSource Random { get; }
    /// <summary>Numbers for looks only (particles), apart from <see cref="Random"/>: what an effect draws never changes how a seeded game plays.</summary>
    public RandomSource CosmeticRandom { get; }
    public Logger Log { get; }
    /// <summary>State kept per runtime (see <see cref="Local{T}"/>).</summary>
    public RuntimeLocals Locals { get; } = new();
    public bool IsHeadless { get; set; } = true;
    /// <summary>True in a development run (the program's --dev switch): enables developer-only keys.</summary>
    public bool IsDevelopment { get; set; }
    /// <summary>True when the program was asked to quit (the window host stops its loop).</summary>
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<IRuntimeModule> Modules => _modules;

    /// <summary>The preference store; defaults to a file in the per-user config folder on first use.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.OpenDefault();
        set => _preferences = value;
    }

    public int UpdateCount => _update.Count;

    /// <summary>True while <see cref="Step"/> runs a frame (false between frames).</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Runs <paramref name="action"/> at the start of the next frame, before its clocks advance: the
    /// same point as code run between two frames of a headless host, so work placed there happens at
    /// the same moment of the game whichever host steps it.
    /// </summary>
    public void BeforeNextFrame(Action action) => _beforeNextFrame.Add(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Sets the game clock back to 0 (the physics clock with it, and nothing carried toward the next
    /// physics step); pending timed destruction, routine waits and scheduled calls keep the time they
    /// had left. Work that measures time from a start (a battle) then sees the same clock readings
    /// whenever it starts.
    /// </summary>
    public void RestartGameClock()
    {
        double shift = Time.RestartClocks();
        for (int i = 0; i < _delayedDestroy.Count; i++) _delayedDestroy[i] = (_delayedDestroy[i].Item, _delayedDestroy[i].At - shift);
        Routines.ShiftGameClock(shift);
    }

    /// <summary>Times every component step by component type while set (benchmarks); null, the default, times nothing.</summary>
    public StepProfiler? StepProfiler { get; set; }

    /// <summary>Physics steps run by the last frame, and their wall time in ms (behaviours' physics steps, routines, world step, contacts).</summary>
    public int LastFrameFixedSteps { get; private set; }
    public double LastFrameFixedMilliseconds { get; private set; }

    public void MakeCurrent() => _current = this;

    /// <summary>Makes <paramref name="runtime"/> current on this thread and returns the one that was.</summary>
    internal static Runtime? SwapCurrent(Runtime? runtime)
    {
        var previous = _current;
        _current = runtime;
        return previous;
    }

    /// <summary>This runtime's instance of <typeparamref name="T"/>, made on first use: the home of
    /// state that belongs to one running game rather than to the process.</summary>
    public T Local<T>() where T : class, new() => Locals.Get<T>();
    public void Quit() => QuitRequested = true;

    public T AddModule<T>(T module) where T : IRuntimeModule { _modules.Add(module); return module; }

    /// <summary>Tells every module that <paramref name="node"/> has a new parent.</summary>
    internal void OnNodeReparented(Transform node)
    {
        var modules = _modules;
        for (int i = 0; i < modules.Count; i++) modules[i].NodeReparented(this, node);
    }
    public T? GetModule<T>() where T : class, IRuntimeModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    internal void Register(Component c)
    {
        var h = c.HookSet;
        if (!c.Started) { c.StartQueued = 1; _pendingStart.Add(c); }
        if ((h & Hooks.Update) != 0) _update.Add(c);
        if ((h & Hooks.LateUpdate) != 0) _late.Add(c);
        if ((h & Hooks.FixedUpdate) != 0) _fixed.Add(c);
    }

    internal void Unregister(Component c)
    {
        var h = c.HookSet;
        if ((h & Hooks.Update) != 0) _update.Remove(c);
        if ((h & Hooks.LateUpdate) != 0) _late.Remove(c);
        if ((h & Hooks.FixedUpdate) != 0) _fixed.Remove(c);
    }

    internal void ScheduleDestroy(SceneItem item, float delay)
    {
        if (delay <= 0) _endOfFrameDestroy.Add(item);
        else _delayedDestroy.Add((item, Time.GameSeconds + delay));
    }

    /// <summary>
    /// One frame: input → physics steps (behaviours, fixed-step routines, world step with contacts) →
    /// starts → frame steps → routines and scheduled calls → after-frame steps → drawing →
    /// end-of-frame routines → destruction.
    /// </summary>
    public void Step(float realDeltaSeconds) => Step(realDeltaSeconds, draw: true);

    /// <summary>One frame; without <paramref name="draw"/> the modules' drawing is left out (a frame the window catches up on).</summary>
    public void Step(float realDeltaSeconds, bool draw)
    {
        MakeCurrent();
        RunBeforeFrame();
        InFrame = true;
        try { StepFrame(realDeltaSeconds, draw); }
        finally { InFrame = false; }
    }

    private void RunBeforeFrame()
    {
        // Actions may queue more actions; those run at the start of the frame after.
        if (_beforeNextFrame.Count == 0) return;
        var actions = _beforeNextFrame.ToArray();
        _beforeNextFrame.Clear();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Log.WriteException("Before the frame: " + e); }
        }
    }

    private void StepFrame(float realDeltaSeconds, bool draw)
    {
        Time.BeginFrame(realDeltaSeconds);
        foreach (var m in _modules) m.BeginFrame(this);
        Scenes.Tick();

        long fixedStart = System.Diagnostics.Stopwatch.GetTimestamp();
        int fixedSteps = 0;
        while (Time.TryBeginFixedStep())
        {
            fixedSteps++;
            RunStarts();
            _fixed.Run(new FixedStep(), StepProfiler);
            Routines.ResumeFixed();
            foreach (var m in _modules) m.PhysicsStep(this, Time.FixedDeltaTime);
            Time.InFixedStep = false;
        }
        LastFrameFixedSteps = fixedSteps;
        LastFrameFixedMilliseconds = fixedSteps == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(fixedStart).TotalMilliseconds;

        RunStarts();
        _update.Run(new FrameStep(), StepProfiler);
        for (int i = 0; i < _modules.Count; i++) _modules[i].AfterFrameStep(this);
        _particles.Run(Time.DeltaTime, StepProfiler);
        Routines.ResumeFrame();
        _late.Run(new LateStep(), StepProfiler);
        if (draw) foreach (var m in _modules) m.Render(this);
        Routines.ResumeEndOfFrame();
        RunDestruction();
        foreach (var m in _modules) m.EndFrame(this);
    }

    private readonly struct FixedStep : IComponentStep
    {
        public string Name => "physics step";
        public void Invoke(Component c) => c.FixedUpdate();
    }

    private readonly struct FrameStep : IComponentStep
    {
        public string Name => "frame step";
        public void Invoke(Component c) => c.Update();
    }

    private readonly struct LateStep : IComponentStep
    {
        public string Name => "after-frame step";
        public void Invoke(Component c) => c.LateUpdate();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable more components; those join this pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = 0;
            if (c.Started || !c.Registered) continue;
            c.Started = true;
            // A marked step takes part in its pass from now on.
            if ((c.HookSet & Hooks.ParallelFixedUpdate) != 0) _parallelFixed.Joined(c);
            if ((c.HookSet & Hooks.ParallelUpdate) != 0) _parallelFrame.Joined(c);
            if ((c.HookSet & Hooks.Start) == 0) continue;
            try { c.Start(); } catch (Exception e) { Lifecycle.Report(e, c, "start"); }
        }
        _pendingStart.Clear();
    }

    private void RunDestruction()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.GameSeconds;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].At > now + 1e-9) continue;
                _endOfFrameDestroy.Add(_delayedDestroy[i].Item);
                _delayedDestroy.RemoveAt(i--);
            }
        }
        if (_endOfFrameDestroy.Count == 0) return;
        // Destruction may request more (an object's destroy step destroying another): drain until empty.
        for (int i = 0; i < _endOfFrameDestroy.Count; i++) GameObject.DestroyImmediate(_endOfFrameDestroy[i]);
        _endOfFrameDestroy.Clear();
    }

    public void Dispose()
    {
        foreach (var m in _modules) m.Shutdown(this);
        _preferences?.Save();
        if (_current == this) _current = null;
    }
}
