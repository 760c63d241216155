using System.Numerics;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Scenes;

/// <summary>
/// The sandbox: the battlefield and battle services, the camera rig with the build and battle
/// cameras, the placement controller with its brush, and the build screen. It opens on building.
/// </summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        // "Root" marks a scene whose soldiers come from layouts (nothing is adopted at start).
        var root = scene.CreateObject("Root");
        var world = Resources.Load(Battlefield.PATH) ?? throw new InvalidOperationException("The battlefield template is missing.");
        GameObject.Instantiate(world, Vector3.Zero, Quaternion.Identity, root.Transform);
        scene.CreateObject("Menu").AddComponent<MainMenuHandler>().CurrentMenuState = MenuState.Sandbox;
        BattleServices.AddBattle(scene);
        BattleServices.AddAudio(scene);
        var parts = BuildPhase.Add(scene);
        parts.Builder.InitSandbox();
        parts.PanZoom.TweenInit();
    }
}
