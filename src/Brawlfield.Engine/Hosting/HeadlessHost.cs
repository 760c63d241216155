namespace Brawlfield.Engine;

/// <summary>
/// Runs a runtime with no window: fixed frame times, a seeded random source and an in-memory
/// preference store by default. Every behaviour test drives the game through one of these.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 0, float frameTime = 1f / 50f, PreferenceStore? preferences = null)
    {
        Runtime = new Runtime(seed) { IsHeadless = true };
        Runtime.Preferences = preferences ?? PreferenceStore.InMemory();
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public Scene Scene => Runtime.Scenes.ActiveScene;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
