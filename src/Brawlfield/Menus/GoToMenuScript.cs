using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.Menus;

/// <summary>A panel that leads back to the menu; while it is shown the battle counts as over.</summary>
public sealed class GoToMenuScript : Component
{
    // A template (not in a scene) must not touch the battle's flags.
    protected override void OnEnable() { if (GameObject.Scene != null) WhilePlaying.SetThanks(true); }
    protected override void OnDisable() { if (GameObject.Scene != null) WhilePlaying.SetThanks(false); }

    public void ResetAndReturnToMenu()
    {
        Time.TimeScale = 1f;
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        GameObject.FindObjectOfType<PlacementMenu>()?.EndBattle(true);
        MainMenuHandler.Instance?.SwitchMenu(MenuState.Main);
        GameScene.ShowMenuWorld();
        Destroy(GameObject);
    }
}
