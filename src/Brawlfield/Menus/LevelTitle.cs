using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>The campaign build screen's captions: the level being played (counted from 1) and the money left.</summary>
public sealed class LevelTitle : Component
{
    public Text? text;
    /// <summary>The money left to spend on the level.</summary>
    public Text? money;
    private int _shown = -1, _money = -1;

    protected override void Update()
    {
        int left = Building.Builder.nullableInstance?.MoneyPlayer1 ?? 0;
        if (money != null && left != _money)
        {
            _money = left;
            money.Value = "金币\n" + left.ToString(CultureInfo.InvariantCulture);
        }
        int level = PlayerStatsAndProgress.P_CurrentLevel;
        if (level == _shown || text == null) return;
        _shown = level;
        text.Value = "第 " + (level + 1).ToString(CultureInfo.InvariantCulture) + " 关";
    }
}
