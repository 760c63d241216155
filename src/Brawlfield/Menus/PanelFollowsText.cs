using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>
/// A backdrop drawn only while the text on it shows something: a team's money panel whose text the
/// campaign empties (team 2 has no money to show there) is not left standing as an empty box.
/// </summary>
public sealed class PanelFollowsText : Component
{
    public Image? backdrop;
    public Text? text;

    protected override void LateUpdate()
    {
        if (backdrop != null && text != null) backdrop.Enabled = text.Value.Length > 0;
    }
}
