using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Profile;

namespace Brawlfield.Scenes;

/// <summary>
/// The game scene, where the menus, the build phase and the battle all live: the level loader with
/// the campaign, the battle services, the audio manager, the camera rig with its screen grading,
/// the placement controller and build screen, the menus, the in-game loading panel, and the world
/// the player chose last behind the main menu.
/// </summary>
public static class GameScene
{
    /// <summary>Template folders the start-up screen prepares before the game scene opens.</summary>
    public static readonly string[] TemplateFolders = { "Units", "Levels" };

    public static void Build(Scene scene)
    {
        // "Root" marks a scene whose soldiers come from layouts (nothing is adopted at start).
        scene.CreateObject("Root");
        var handler = scene.CreateObject("Menu").AddComponent<MainMenuHandler>();

        var services = BattleServices.AddBattle(scene);
        var levels = services.AddComponent<LevelLoaderHandler>();
        foreach (var level in CampaignTable.Levels) levels.CampaignLevels.Add(new LevelLoaderHandler.LevelClass(level.World, level.Budget));

        var audio = BattleServices.AddAudio(scene);
        var parts = BuildPhase.Add(scene);
        var grading = parts.Camera.GameObject.AddComponent<PostProcessing>();
        LoadingScreens.BuildInGame(scene);
        var controls = MenuScreens.Build(scene, handler, parts);
        parts.Builder.InitSandbox();

        var world = WorldChoice.NameWorld;
        levels.LoadWorldByName(world);
        WorldGrading.SetColor(world, grading, audio);
        // The stored switches apply from the first frame (the settings panel itself opens later).
        controls.pausePanel?.GetComponentInChildren<Setting>(includeInactive: true)?.Init();
        audio.PlayBGM(2);
    }

    /// <summary>Replaces the world in the scene by <paramref name="world"/> (one the campaign uses), grades the view and plays its music; the choice is remembered.</summary>
    public static void ShowWorld(string world)
    {
        var levels = LevelLoaderHandler.Instance ?? throw new InvalidOperationException("The game scene is not loaded.");
        levels.DestroyCurrentLoadedLevel();
        levels.LoadWorldByName(world);
        WorldChoice.NameWorld = world;
        WorldGrading.Show(world);
    }

    /// <summary>Back in the main menu: the stored world stands behind it again, graded, with the menu's music.</summary>
    public static void ShowMenuWorld()
    {
        var levels = LevelLoaderHandler.Instance;
        if (levels == null) return;
        levels.DestroyCurrentLoadedLevel();
        var world = WorldChoice.NameWorld;
        levels.LoadWorldByName(world);
        WorldGrading.Show(world);
        AudioManager.instance?.PlayBGM(2);
    }
}
