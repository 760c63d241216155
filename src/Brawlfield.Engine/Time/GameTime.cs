namespace Brawlfield.Engine;

/// <summary>The clocks of one runtime. Frame time is capped at <see cref="MaxFrameDeltaTime"/> (1/3 s unless set) before scaling.</summary>
public sealed class GameTime
{
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;
    private float _timeScale = 1f;
    private float _maxFrameDelta = MAXIMUM_DELTA_TIME;

    /// <summary>
    /// Longest real frame time one frame may advance the game by (at most <see cref="MAXIMUM_DELTA_TIME"/>).
    /// The window host sets a few physics steps: when a frame takes longer, the game runs slower than
    /// real time instead of stepping physics ever more often per frame (which would make the next
    /// frame longer still).
    /// </summary>
    public float MaxFrameDeltaTime
    {
        get => _maxFrameDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame time must be a finite number above 0.");
            _maxFrameDelta = MathF.Min(value, MAXIMUM_DELTA_TIME);
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>The physics step, 0.02 s unless changed.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled frame time; reads as <see cref="FixedDeltaTime"/> inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of scaled frame times.</summary>
    public double GameSeconds { get; private set; }
    /// <summary>Time of the physics clock (advanced by each physics step).</summary>
    public double FixedSeconds { get; private set; }
    /// <summary>Wall-clock seconds since start, as the host measured them.</summary>
    public double RealSeconds { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the window host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// When set, every frame advances the game by this much whatever the host measured (a fixed
    /// rhythm: a window then plays as a headless host with that frame time does, paced by
    /// <see cref="TargetFrameRate"/>); it applies from the frame that set it, work done before the
    /// frame's clocks advance included. Null, the default, follows the host's frame time.
    /// </summary>
    public float? LockedFrameTime
    {
        get => _lockedFrameTime;
        set
        {
            if (value is { } v && (!float.IsFinite(v) || v <= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The locked frame time must be a finite number above 0.");
            _lockedFrameTime = value;
        }
    }
    private float? _lockedFrameTime;

    /// <summary>Sets the game and physics clocks back to 0 with nothing carried toward the next step; returns how far the game clock went back.</summary>
    internal double RestartClocks()
    {
        double shift = GameSeconds;
        GameSeconds = 0;
        FixedSeconds = 0;
        Accumulator = 0;
        return shift;
    }

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        RealSeconds += realDelta;
        UnscaledDeltaTime = MathF.Min(_lockedFrameTime ?? realDelta, _maxFrameDelta);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        GameSeconds += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
        FrameCount++;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps float rounding from dropping a step (0.02 s frames must step every frame).
        if (Accumulator + 1e-6 < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        FixedSeconds += FixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }
}

/// <summary>The current runtime's clocks, for component code.</summary>
public static class Time
{
    private static GameTime Clock => (Runtime.Current ?? throw new InvalidOperationException("No runtime is running on this thread.")).Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    /// <summary>Game time in seconds (scaled).</summary>
    public static float GameTime => (float)Clock.GameSeconds;
    public static float FixedTime => (float)Clock.FixedSeconds;
    public static float RealTime => (float)Clock.RealSeconds;
    public static long FrameCount => Clock.FrameCount;
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
