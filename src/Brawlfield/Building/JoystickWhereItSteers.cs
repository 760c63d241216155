using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Building;

/// <summary>
/// Keeps the camera joystick to the screens where it steers the camera: the build screen and the
/// battle. Behind the main menu, under the pause and settings dialog and under a campaign end panel
/// it is switched off (not drawn, not touchable, no deflection).
/// </summary>
public sealed class JoystickWhereItSteers : Component
{
    public Joystick? joystick;
    private WhilePlaying? _watcher;

    protected override void LateUpdate()
    {
        if (joystick == null) return;
        bool steers = Steers();
        if (joystick.Enabled != steers) joystick.Enabled = steers;
    }

    private bool Steers()
    {
        if (MainMenuHandler.Instance is { } menu && menu.CurrentMenuState == MenuState.Main) return false;
        if (UIController.instance?.pausePanel is { } dialog && dialog.ActiveInHierarchy) return false;
        _watcher ??= GameObject.FindObjectOfType<WhilePlaying>();
        if (_watcher?.mGameOverScreen is { } end && end.IsAlive() && end.ActiveInHierarchy
            && end.GetComponent<GameOverScreen>() is { } screen && screen.Shades) return false;
        return true;
    }
}
