using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>
/// The menu state machine. This version holds the current state only; the menus themselves build
/// on it.
/// </summary>
public sealed class MainMenuHandler : Component
{
    private static MainMenuHandler? _instance;

    public MenuState CurrentMenuState = MenuState.Main;

    public static MainMenuHandler? Instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this) && _instance.Runtime == Runtime) { Destroy(this); return; }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public bool IsCampaign => CurrentMenuState == MenuState.Campaign;

    internal static void ResetStatic() => _instance = null;
}
