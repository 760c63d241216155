using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Scenes;

/// <summary>The small start-up scene: a camera over a dark screen and the loading screen that opens the game scene.</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Camera").AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.09f, 0.10f, 0.14f);
        LoadingScreens.BuildStartup(scene);
    }
}
