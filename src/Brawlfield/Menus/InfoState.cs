using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>A unit's description text: takes its unit button's text before the first frame.</summary>
public sealed class InfoState : Component
{
    protected override void Start()
    {
        var button = GameObject.GetComponentInParent<UnitButton>();
        if (button != null && GameObject.GetComponent<Text>() is { } t) t.Value = button.infoChar;
    }
}
