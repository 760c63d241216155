using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Units;

namespace Brawlfield.Scenes;

/// <summary>
/// The sandbox battle scene: the battlefield, the battle manager with its end watcher and slow-motion
/// key, the frame-slot counter, the audio manager and a camera with screen shake.
/// </summary>
public static class BattleScene
{
    public static void Build(Scene scene)
    {
        // "Root" marks a scene whose soldiers come from layouts (nothing is adopted at start).
        var root = scene.CreateObject("Root");
        var world = Resources.Load(Battlefield.PATH) ?? throw new InvalidOperationException("The battlefield template is missing.");
        GameObject.Instantiate(world, Vector3.Zero, Quaternion.Identity, root.Transform);

        var menu = scene.CreateObject("Menu").AddComponent<MainMenuHandler>();
        menu.CurrentMenuState = MenuState.Sandbox;

        BattleServices.AddBattle(scene);
        BattleServices.AddAudio(scene);
        BattleServices.AddCamera(scene, new Vector3(0, 4.5f, -13), 14f);

        BuildControlsHint(scene);
    }

    /// <summary>A quiet line at the bottom of the view that tells how to watch the battle.</summary>
    private static void BuildControlsHint(Scene scene)
    {
        var hint = scene.CreateObject("ControlsHint");
        hint.AddComponent<Canvas>().SortOrder = 5;
        var rect = new GameObject("Text", hint.Transform).AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(2600, 90));
        rect.Pivot = new Vector2(0.5f, 0f);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 44; text.Alignment = TextAlign.MiddleCenter; text.Outline = 3;
        text.Color = new Color(1f, 1f, 1f, 0.85f);
        text.Value = "WASD / QE: fly    right mouse: look    C: free    V: orbit the fight    X: follow the fight    hold P: slow motion    F12: screenshot";
    }
}
