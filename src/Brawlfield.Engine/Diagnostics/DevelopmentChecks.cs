namespace Brawlfield.Engine;

/// <summary>
/// The checks a development build makes, that a shipped build leaves out: per-runtime state reached
/// outside every runtime, and a parallel step doing what a parallel pass does not allow
/// (<see cref="StepRules"/>), fail at once with an error naming what went wrong instead of writing
/// to a throwaway object or racing another thread.
/// <para>
/// On in Debug builds. In other builds on when the environment variable <c>BRAWLFIELD_CHECKS</c> is
/// <c>1</c> when the process starts: the test projects' run settings set it, so every test runs with
/// the checks, the Release test run of <c>test.sh</c> included; the game and the benchmarks run
/// without them.
/// </para>
/// </summary>
public static class DevelopmentChecks
{
#if DEBUG
    private const bool BUILT_IN = true;
#else
    private const bool BUILT_IN = false;
#endif

    /// <summary>The name of the environment variable that turns the checks on in a Release build.</summary>
    public const string VARIABLE = "BRAWLFIELD_CHECKS";

    /// <summary>True when the checks are made (fixed when the process starts).</summary>
    public static bool Enabled { get; } = BUILT_IN || Environment.GetEnvironmentVariable(VARIABLE) == "1";

    /// <summary>
    /// With the checks on, the error for per-runtime state <paramref name="what"/> reached on a thread
    /// where no game runs (returned for the caller to throw); null with the checks off (the caller then
    /// reads defaults and writes to a throwaway object, as a shipped build does).
    /// </summary>
    public static InvalidOperationException? OutsideRuntime(string what) => Enabled
        ? new InvalidOperationException($"{what} belongs to a running game, but no game runs on this thread: reach it from a component (its runtime) or inside Runtime.Step.")
        : null;
}

/// <summary>
/// What a step inside a parallel pass may not do (see <see cref="IParallelFrameStep"/>): draw the
/// game's random numbers, create or destroy objects, change another step group (another soldier).
/// With <see cref="DevelopmentChecks"/> on, doing it throws at once, naming the component whose step
/// did it; the pass reports the error in the log like any step that throws. A step that must do
/// such work calls <see cref="Component.StepSerially"/> first.
/// </summary>
public static class StepRules
{
    /// <summary>Throws (checks on) when called inside a parallel pass; <paramref name="what"/> says what the step tried.</summary>
    public static void RefuseInParallelPass(string what)
    {
        if (!DevelopmentChecks.Enabled) return;
        var c = ParallelSteps.RunningStep;
        if (c != null) throw Violation(c, what);
    }

    /// <summary>Throws (checks on) when a step of a parallel pass changes <paramref name="group"/> while it is not that step's own group.</summary>
    public static void RefuseForeignInParallelPass(GameObject group, string what)
    {
        if (!DevelopmentChecks.Enabled) return;
        var c = ParallelSteps.RunningStep;
        if (c == null) return;
        var own = c is IParallelStep s ? s.StepGroup : c.GameObject;
        if (!ReferenceEquals(own, group)) throw Violation(c, $"{what} '{group.Name}'");
    }

    private static InvalidOperationException Violation(Component c, string what) => new(
        $"{c.GetType().Name} on '{c.GameObject.Name}' {what} inside a parallel pass: call StepSerially() first, so the step runs after the pass.");
}
