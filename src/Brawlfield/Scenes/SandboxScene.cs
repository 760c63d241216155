using Brawlfield.Engine;

namespace Brawlfield.Scenes;

/// <summary>
/// The sandbox: the battlefield and battle services, the camera rig with the build and battle
/// cameras, the placement controller with its brush, and the build screen. It opens on building.
/// </summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        BattleScene.BuildWorld(scene);
        var parts = BuildPhase.Add(scene);
        parts.Builder.InitSandbox();
        parts.PanZoom.TweenInit();
    }
}
