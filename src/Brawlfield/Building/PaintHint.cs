using Brawlfield.Menus;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>
/// The build screen's one-line help: in the campaign only the blue half is the player's, so the line
/// says so there; in the sandbox both halves are painted.
/// </summary>
public sealed class PaintHint : Component
{
    public const string SANDBOX = "left mouse: paint (blue half left, red half right)   •   Delete / ERASE: remove   •   Ctrl: snap to grid   •   WASD: move   •   wheel: zoom";
    public const string CAMPAIGN = "left mouse: paint (your half: blue, left)   •   Delete / ERASE: remove   •   Ctrl: snap to grid   •   WASD: move   •   wheel: zoom";

    public Text? text;

    protected override void LateUpdate()
    {
        if (text == null) return;
        var wanted = MainMenuHandler.Instance?.IsCampaign == true ? CAMPAIGN : SANDBOX;
        if (text.Value != wanted) text.Value = wanted;
    }
}
