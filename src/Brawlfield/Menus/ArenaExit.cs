using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The way out of the skirmish arena: its button or Escape goes back to the main menu (through the start-up screen).</summary>
public sealed class ArenaExit : Component
{
    [NonCopied] private bool _leaving;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackToMenu();
    }

    public void BackToMenu()
    {
        if (_leaving || Runtime == null) return;
        _leaving = true;
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadInBackground(GameBootstrap.STARTUP_SCENE);
    }
}
