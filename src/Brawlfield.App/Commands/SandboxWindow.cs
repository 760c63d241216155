using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.App.Commands;

/// <summary>
/// A runtime ready for a window: on the start-up screen that opens the main menu, or on the sandbox
/// build screen (asked for, or with an army to start from).
/// </summary>
public static class SandboxWindow
{
    public static WindowHost Open(FileInfo? layoutFile, bool development, bool sandbox = true)
    {
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false, IsDevelopment = development };
        GameBootstrap.Setup(runtime, deterministic: true, multithreaded: true);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : null;
        if (layout != null && LayoutFile.CrowdingNote(layout, layoutFile!.Name) is { } crowded) runtime.Log.Write(LogLevel.Warning, crowded);
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        try
        {
            if (!sandbox && layout == null)
            {
                runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
                return window;
            }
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
