using Brawlfield.Runs;

namespace Brawlfield.Tests;

/// <summary>The game scene headless, on a profile of its own (in memory unless a file is given), opened on the main menu.</summary>
internal sealed class GameMenuFixture : IDisposable
{
    public GameMenuFixture(PreferenceStore? preferences = null)
    {
        Run = new BattleRun(seed: 3, scene: GameBootstrap.GAME_SCENE, preferences: preferences ?? PreferenceStore.InMemory());
        Runtime.MakeCurrent();
        Host.RunFrames(2);
    }

    public BattleRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public Runtime Runtime => Run.Runtime;

    public T Find<T>() where T : Component
    {
        Runtime.MakeCurrent();
        return Runtime.Scenes.FindObjectsOfType<T>().FirstOrDefault() ?? FindInactive<T>();
    }

    private T FindInactive<T>() where T : Component
    {
        foreach (var root in Runtime.Scenes.ActiveScene.RootObjects)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } c) return c;
        throw new InvalidOperationException("The game scene has no " + typeof(T).Name + ".");
    }

    public void Dispose() => Run.Dispose();
}
