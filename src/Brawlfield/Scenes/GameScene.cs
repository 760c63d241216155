using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Scenes;

/// <summary>
/// The game scene: the level loader with the campaign, the battle services, the audio manager, the
/// watching camera with its screen grading, the in-game loading panel, and the world the player
/// chose last.
/// </summary>
public static class GameScene
{
    /// <summary>Template folders the start-up screen prepares before the game scene opens.</summary>
    public static readonly string[] TemplateFolders = { "Units", "Levels" };

    public static void Build(Scene scene)
    {
        // "Root" marks a scene whose soldiers come from layouts (nothing is adopted at start).
        scene.CreateObject("Root");
        scene.CreateObject("Menu").AddComponent<MainMenuHandler>();

        var services = BattleServices.AddBattle(scene);
        var levels = services.AddComponent<LevelLoaderHandler>();
        foreach (var level in CampaignTable.Levels) levels.CampaignLevels.Add(new LevelLoaderHandler.LevelClass(level.World, level.Budget));

        var audio = BattleServices.AddAudio(scene);
        var camera = BattleServices.AddCamera(scene, new Vector3(0, 6.5f, -30), 10f);
        var grading = camera.GameObject.AddComponent<PostProcessing>();
        LoadingScreens.BuildInGame(scene);

        var world = WorldChoice.NameWorld;
        levels.LoadWorldByName(world);
        WorldGrading.SetColor(world, grading, audio);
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
}
