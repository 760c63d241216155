using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield;

/// <summary>
/// Sets a runtime up for the game: physics, every content template by its resource path and the
/// game's scenes. The program, the tests and the benchmarks all start from here.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The sandbox battle scene (a battlefield with the battle services; no soldiers yet).</summary>
    public const string BATTLE_SCENE = "Battle";
    /// <summary>The sandbox: build both armies with the brush, then watch them fight.</summary>
    public const string SANDBOX_SCENE = "Sandbox";

    /// <summary>Adds physics (when missing), registers content and scenes, and forgets the statics of an earlier runtime.</summary>
    public static Runtime Setup(Runtime runtime, bool deterministic = true, bool multithreaded = true, RigTuning? tuning = null)
    {
        ResetStatics();
        runtime.MakeCurrent();
        if (runtime.GetModule<PhysicsWorld>() == null) runtime.AddModule(new PhysicsWorld(BattlePhysics(deterministic, multithreaded)));
        RegisterContent(runtime.Templates, tuning);
        runtime.Scenes.Register(BATTLE_SCENE, Scenes.BattleScene.Build);
        runtime.Scenes.Register(SANDBOX_SCENE, Scenes.SandboxScene.Build);
        return runtime;
    }

    /// <summary>The physics settings the soldier rig is tuned for.</summary>
    public static PhysicsSettings BattlePhysics(bool deterministic, bool multithreaded) =>
        new() { Deterministic = deterministic, Multithreaded = multithreaded, Substeps = 2, SolverIterations = 4, RelaxIterations = 2 };

    /// <summary>Every template of the game at its resource path.</summary>
    public static void RegisterContent(TemplateLibrary library, RigTuning? tuning = null)
    {
        SoldierTemplates.RegisterAll(library, tuning);
        Effects.RegisterAll(library);
        Battlefield.Register(library);
        library.Register(WhilePlaying.GAME_OVER_SCREEN_PATH, GameOverScreen.BuildTemplate);
    }

    /// <summary>The game's program-wide state back to program start (a new runtime begins a new game).</summary>
    public static void ResetStatics()
    {
        Game.sfx = false; Game.ticked = false; Game.showGrid = false;
        SingletonMonobehaviour<EventManager>.ResetStatic();
        Singleton<UnitDatabase>.ResetStatic();
        StartManager.ResetStatic();
        WhilePlaying.ResetStatic();
        MainMenuHandler.ResetStatic();
        AudioManager.ResetStatic();
        GameOverScreen.ResetStatic();
        UnitLoaderHandler.ResetStatic();
        UpdateIndexHandler.ResetStatic();
        screenShake.ResetStatic();
    }
}
