using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.App.Commands;

/// <summary>A runtime on the sandbox build screen (with an army to start from, when given), ready for a window.</summary>
public static class SandboxWindow
{
    public static WindowHost Open(FileInfo? layoutFile, bool development)
    {
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false, IsDevelopment = development };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : null;
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        try
        {
            runtime.Scenes.Load(GameBootstrap.SANDBOX_SCENE);
            Brawlfield.Core.Game.sfx = true;
            if (layout != null) Builder.Instance!.LoadLayout(layout);
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }
}
