using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.App.Commands;

/// <summary>
/// A runtime with the sandbox battle of a layout (the default one without a file), ready for a
/// window. The battle is recorded: deterministic physics, the fixed frame rhythm, and the layout read
/// back from its record, so the saved record replays it exactly (and so does its end screen's
/// "watch again").
/// </summary>
public static class BattleWindow
{
    public static WindowHost Open(FileInfo? layoutFile) => Open(layoutFile, record: null);

    /// <summary>A window that plays <paramref name="record"/> (a replay) or, without one, a new battle of the layout.</summary>
    public static WindowHost Open(FileInfo? layoutFile, BattleRecord? record)
    {
        int seed = record?.Seed ?? Environment.TickCount;
        var runtime = new Runtime(seed) { IsHeadless = false };
        GameBootstrap.Setup(runtime, deterministic: true, multithreaded: true);
        runtime.Local<BattleRhythm>().Fixed = true;
        runtime.Time.TargetFrameRate = BattleRhythm.FRAME_RATE;
        if (record == null)
        {
            var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : Armies.DefaultSandbox();
            if (layoutFile != null && LayoutFile.CrowdingNote(layout, layoutFile.Name) is { } crowded) runtime.Log.Write(LogLevel.Warning, crowded);
            record = BattleRecord.Of(layout, seed);
        }
        var toPlay = record.Layout(runtime.Templates);
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield", FixedFrameTime = BattleRhythm.FRAME_TIME });
        try
        {
            runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
            Brawlfield.Core.Game.sfx = true;
            // Before the first frame: the soldiers and their bodies are ready before the first physics step.
            // A record in which the player commanded a soldier is replayed with those commands.
            if (!record.Player.IsEmpty) Brawlfield.Core.StartManager.Instance!.Replay(record);
            else Brawlfield.Core.StartManager.Instance!.StartLevelWithLayout(toPlay, record.Seed);
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>Saves the record of every battle the window plays in the per-user folder once its result is announced (and logs where); a replay of it is not saved again.</summary>
    public static void SaveWhenDecided(WindowHost window)
    {
        var runtime = window.Runtime;
        runtime.MakeCurrent();
        BattleRecord? saved = null;
        GameOverScreen.Announced += _ =>
        {
            if (BattleRecord.Last is not { } record || ReferenceEquals(record, saved)) return;
            saved = record;
            try { runtime.Log.Write(LogLevel.Information, "Battle record saved: " + record.SaveToUserFolder()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { runtime.Log.Write(LogLevel.Warning, "The battle record could not be saved: " + e.Message); }
        };
    }

    /// <summary>Plays the window until it closes (watching again happens inside it, from the end screen).</summary>
    public static int Run(WindowHost window, bool development)
    {
        try
        {
            window.Runtime.IsDevelopment = development;
            if (!window.Open()) throw new CommandFailure("No display: the window cannot open.", ExitCodes.NO_DISPLAY);
            SaveWhenDecided(window);
            return window.Run();
        }
        finally
        {
            window.Dispose();
            window.Runtime.Dispose();
        }
    }

    /// <summary>Campaign level <paramref name="index"/> (0-based) in the game scene: its world, graded, with the enemy formation waiting.</summary>
    public static WindowHost OpenLevel(int index)
    {
        var world = Brawlfield.Content.CampaignTable.Levels[index].World;
        var window = OpenWorld(world, null);
        try
        {
            Brawlfield.Menus.MainMenuHandler.Instance!.CurrentMenuState = Brawlfield.Menus.MenuState.Campaign;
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
        GameBootstrap.Setup(runtime, deterministic: true, multithreaded: true);
        // A picture must not change the player's profile: this runtime keeps its preferences in memory.
        runtime.Preferences = PreferenceStore.InMemory();
        runtime.Preferences.SetString(Brawlfield.Profile.PreferenceKeys.NAME_WORLD, world);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : null;
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        try
        {
            runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
            Brawlfield.Menus.MainMenuHandler.Instance!.CurrentMenuState = Brawlfield.Menus.MenuState.Sandbox;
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
