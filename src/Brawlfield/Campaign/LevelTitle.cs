using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Campaign;

/// <summary>The campaign build screen's caption: the level being played, counted from 1.</summary>
public sealed class LevelTitle : Component
{
    public Text? text;
    private int _shown = -1;

    protected override void Update()
    {
        int level = PlayerStatsAndProgress.P_CurrentLevel;
        if (level == _shown || text == null) return;
        _shown = level;
        text.Value = "第 " + (level + 1).ToString(CultureInfo.InvariantCulture) + " 关";
    }
}
