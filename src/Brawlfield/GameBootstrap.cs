using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Content.Worlds;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;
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
    /// <summary>The game scene: the level loader with the campaign, the chosen world and the battle services.</summary>
    public const string GAME_SCENE = SceneLoader.GAME_SCENE;
    /// <summary>The start-up scene: the loading screen that opens the game scene.</summary>
    public const string STARTUP_SCENE = "Startup";
    /// <summary>The skirmish arena: a self-refilling fight of random kinds that nobody wins.</summary>
    public const string ARENA_SCENE = "Arena";

    /// <summary>
    /// Adds physics (when missing), registers content and scenes. The game's state lives in the
    /// runtime, so a new runtime starts a new game. <paramref name="customKinds"/>: the player's own
    /// kinds (those of the per-user units folder unless told).
    /// </summary>
    public static Runtime Setup(Runtime runtime, bool deterministic = true, bool multithreaded = true, RigTuning? tuning = null,
        Custom.CustomKindSet? customKinds = null)
    {
        runtime.MakeCurrent();
        if (runtime.GetModule<PhysicsWorld>() == null) runtime.AddModule(new PhysicsWorld(BattlePhysics(deterministic, multithreaded)));
        Control.PossessionModule.AddTo(runtime);
        RegisterContent(runtime.Templates, tuning);
        Custom.CustomKindSet.Install(runtime, customKinds ?? Custom.CustomKindSet.ForUserFolder(), tuning);
        runtime.Scenes.Register(BATTLE_SCENE, Scenes.BattleScene.Build);
        runtime.Scenes.Register(SANDBOX_SCENE, Scenes.SandboxScene.Build);
        runtime.Scenes.Register(GAME_SCENE, Scenes.GameScene.Build, Scenes.GameScene.TemplateFolders);
        runtime.Scenes.Register(STARTUP_SCENE, Scenes.StartupScene.Build);
        runtime.Scenes.Register(ARENA_SCENE, scene =>
        {
            Scenes.ArenaScene.Build(scene);
            Menus.ArenaMenuLink.AddTo(scene);
        });
        return runtime;
    }

    /// <summary>
    /// The physics settings the soldier rig is tuned for. A cannon ball or boulder resolves up to two
    /// impacts one after another within a step: the library's four passes cost about a millisecond more
    /// per step in a clash of 2000 with two dozen balls and boulders in flight, on one thread.
    /// </summary>
    public static PhysicsSettings BattlePhysics(bool deterministic, bool multithreaded) =>
        new() { Deterministic = deterministic, Multithreaded = multithreaded, Substeps = 2, SolverIterations = 4, RelaxIterations = 2, SweepPasses = 2 };

    /// <summary>Every template of the game at its resource path.</summary>
    public static void RegisterContent(TemplateLibrary library, RigTuning? tuning = null)
    {
        SoldierTemplates.RegisterAll(library, tuning);
        RangedTemplates.RegisterAll(library, tuning);
        ArenaTemplates.RegisterAll(library, tuning);
        Effects.RegisterAll(library);
        Battlefield.Register(library);
        WorldTemplates.RegisterAll(library);
        FormationTemplates.RegisterAll(library);
        library.Register(WhilePlaying.GAME_OVER_SCREEN_PATH, GameOverScreen.BuildTemplate);
        SpawnEffects.RegisterAll(library);
        SpawnerTemplates.RegisterAll(library, tuning);
        MountedTemplates.RegisterAll(library, tuning);
    }
}
