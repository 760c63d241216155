using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>
/// The menu state machine. This version holds the current state only; the menus themselves build
/// on it.
/// </summary>
public sealed class MainMenuHandler : Component
{
    public MenuState CurrentMenuState = MenuState.Main;

    /// <summary>The current runtime's menu state machine, or null.</summary>
    public static MainMenuHandler? Instance => GameState.Instance<MainMenuHandler>();

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => GameState.Release(this);

    public bool IsCampaign => CurrentMenuState == MenuState.Campaign;
}
