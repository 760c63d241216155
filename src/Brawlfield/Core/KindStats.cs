namespace Brawlfield.Core;

/// <summary>
/// The figures of one team, or of one kind of soldier within a team: soldiers fielded and lost,
/// kills, damage dealt to enemies and taken (in total and by damage source), damage done to the
/// own side, money spent and money per kill (null without kills).
/// </summary>
public sealed class KindStats
{
    public KindStats(string name) => Name = name;

    /// <summary>The kind ("Viking/Axe") or, for a team's totals, "team 1" / "team 2".</summary>
    public string Name { get; }
    public int Fielded { get; internal set; }
    public int Lost { get; internal set; }
    public int Kills { get; internal set; }
    public float DamageDealt { get; internal set; }
    public float DamageTaken { get; internal set; }
    public float FriendlyDamage { get; internal set; }
    public int MoneySpent { get; internal set; }
    public float? MoneyPerKill => Kills > 0 ? (float)MoneySpent / Kills : null;
    public SortedDictionary<string, float> DealtBySource { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, float> TakenBySource { get; } = new(StringComparer.Ordinal);

    internal static void Add(SortedDictionary<string, float> map, string source, float amount)
    {
        map.TryGetValue(source, out var v);
        map[source] = v + amount;
    }
}
