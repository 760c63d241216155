namespace Brawlfield.Core;

/// <summary>
/// One team's figures: the totals, the figures per kind, and the kills nobody of the team is
/// credited with (enemies who fell or were finished off by their own side). A team's kills are
/// always the other team's losses.
/// </summary>
public sealed class TeamStats
{
    public TeamStats(int team)
    {
        Team = team;
        Totals = new KindStats("team " + team.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int Team { get; }
    public KindStats Totals { get; }
    public SortedDictionary<string, KindStats> Kinds { get; } = new(StringComparer.Ordinal);
    public int UncreditedKills { get; internal set; }

    internal KindStats Kind(string name)
    {
        if (!Kinds.TryGetValue(name, out var k)) Kinds[name] = k = new KindStats(name);
        return k;
    }
}
