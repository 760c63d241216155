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

    /// <summary>Campaign level <paramref name="index"/> (0-based) in the game scene: its world, graded, with the enemy formation waiting.</summary>
    public static WindowHost OpenLevel(int index)
    {
        var world = Brawlfield.Content.CampaignTable.Levels[index].World;
        var window = OpenWorld(world, null);
        try
        {
            Brawlfield.Campaign.MainMenuHandler.Instance!.CurrentMenuState = Brawlfield.Campaign.MenuState.Campaign;
            Brawlfield.Campaign.LevelLoaderHandler.Instance!.LoadCampaignLevel(index);
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The game scene on <paramref name="world"/> (its grading and music), with the layout's battle when one is given.</summary>
    public static WindowHost OpenWorld(string world, FileInfo? layoutFile)
    {
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        // A picture must not change the player's profile: this runtime keeps its preferences in memory.
        runtime.Preferences = PreferenceStore.InMemory();
        runtime.Preferences.SetString(Brawlfield.Profile.PreferenceKeys.NAME_WORLD, world);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : null;
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        try
        {
            runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
            Brawlfield.Campaign.MainMenuHandler.Instance!.CurrentMenuState = Brawlfield.Campaign.MenuState.Sandbox;
            Brawlfield.Core.Game.sfx = true;
            if (layout != null) Brawlfield.Core.StartManager.Instance!.StartLevelWithLayout(layout);
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }
}
