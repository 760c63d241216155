using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.App.Commands;

/// <summary>A runtime with the sandbox battle of a layout (the default one without a file), ready for a window.</summary>
public static class BattleWindow
{
    public static WindowHost Open(FileInfo? layoutFile)
    {
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : Armies.DefaultSandbox();
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        try
        {
            runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
            Brawlfield.Core.Game.sfx = true;
            Brawlfield.Core.StartManager.Instance!.StartLevelWithLayout(layout);
            // The soldiers' bodies are built now, before the first frame, not inside its first physics step.
            PhysicsWorld.Of(runtime)?.Prepare();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }
}
