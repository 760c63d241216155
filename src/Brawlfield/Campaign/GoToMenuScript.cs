using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.Campaign;

/// <summary>A panel that leads back to the menu; while it is shown the battle counts as over.</summary>
public sealed class GoToMenuScript : Component
{
    protected override void OnEnable() => WhilePlaying.SetThanks(true);
    protected override void OnDisable() => WhilePlaying.SetThanks(false);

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
