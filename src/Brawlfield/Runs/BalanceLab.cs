using System.Globalization;
using System.Text;
using Brawlfield.Content;

namespace Brawlfield.Runs;

/// <summary>Every pairing of the kinds: the duel of each pair and each kind's overall win rate.</summary>
public sealed class BalanceTable
{
    public BalanceTable(IReadOnlyList<UnitStats> kinds, DuelResult[,] duels, int budget, int rounds, bool oneOnOne)
    {
        Kinds = kinds; Duels = duels; Budget = budget; Rounds = rounds; OneOnOne = oneOnOne;
    }

    public IReadOnlyList<UnitStats> Kinds { get; }
    /// <summary>[i, j] for i &lt; j: kind i (A) against kind j (B).</summary>
    public DuelResult[,] Duels { get; }
    public int Budget { get; }
    public int Rounds { get; }
    public bool OneOnOne { get; }

    /// <summary>Kind i's score against kind j (its share of the rounds won, draws half).</summary>
    public double Score(int i, int j) => i < j ? Duels[i, j].ScoreA : 1 - Duels[j, i].ScoreA;

    /// <summary>Kind i's mean score over all its pairings.</summary>
    public double WinRate(int i)
    {
        if (Kinds.Count < 2) return 0.5;
        double sum = 0;
        for (int j = 0; j < Kinds.Count; j++) if (j != i) sum += Score(i, j);
        return sum / (Kinds.Count - 1);
    }

    /// <summary>The pairs with a round that ran out of time.</summary>
    public IEnumerable<DuelResult> Undecided()
    {
        for (int i = 0; i < Kinds.Count; i++)
            for (int j = OneOnOne ? i : i + 1; j < Kinds.Count; j++)
                if (Duels[i, j].TimedOut > 0) yield return Duels[i, j];
    }

    /// <summary>The matrix as text lines: row kind's win rate in per cent against each column kind.</summary>
    public IEnumerable<string> MatrixLines()
    {
        var inv = CultureInfo.InvariantCulture;
        yield return OneOnOne
            ? $"win rate (%) of the row kind against the column kind, one against one, {Rounds} rounds, draws count half"
            : $"win rate (%) of the row kind against the column kind at {Budget} per side, {Rounds} rounds, draws count half";
        var head = new StringBuilder("                          ");
        for (int j = 0; j < Kinds.Count; j++) head.Append((j + 1).ToString(inv).PadLeft(4));
        yield return head.ToString();
        for (int i = 0; i < Kinds.Count; i++)
        {
            var line = new StringBuilder(((i + 1).ToString(inv).PadLeft(2) + " " + Kinds[i].Id).PadRight(26));
            for (int j = 0; j < Kinds.Count; j++)
                line.Append(i == j ? "   -" : Math.Round(100 * Score(i, j)).ToString(inv).PadLeft(4));
            yield return line.ToString();
        }
    }

    /// <summary>One JSON line per kind: id, cost and overall win rate.</summary>
    public IEnumerable<string> KindLines()
    {
        for (int i = 0; i < Kinds.Count; i++)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{{\"id\":\"{Kinds[i].Id}\",\"cost\":{Kinds[i].Cost},\"win_rate\":{WinRate(i):0.000}}}");
    }
}

/// <summary>
/// Plays every pair of soldier kinds against each other: at equal money (as many of each as the
/// budget buys; a kind dearer than the budget fights one against the other's worth of its cost) or
/// one against one (mirror duels included). All rounds of all pairs share the cores.
/// </summary>
public static class BalanceLab
{
    /// <summary>Every kind of the catalogue, in id order.</summary>
    public static IReadOnlyList<UnitStats> AllKinds()
    {
        var list = new List<UnitStats>(UnitCatalog.All);
        list.Sort((a, b) => ((int)a.Id).CompareTo((int)b.Id));
        return list;
    }

    /// <summary>The money each side of a pairing gets: the budget, or the dearer kind's cost when that is more.</summary>
    public static int PairBudget(int budget, int costA, int costB) => Math.Max(budget, Math.Max(costA, costB));

    public static BalanceTable Run(IReadOnlyList<UnitStats> kinds, int budget, int rounds, int seed, bool oneOnOne = false,
        double maxSeconds = Duel.MAX_SECONDS, int threads = 0)
    {
        var pairs = new List<(int I, int J, int CountA, int CountB)>();
        for (int i = 0; i < kinds.Count; i++)
            for (int j = oneOnOne ? i : i + 1; j < kinds.Count; j++)
            {
                int money = PairBudget(budget, kinds[i].Cost, kinds[j].Cost);
                pairs.Add(oneOnOne ? (i, j, 1, 1) : (i, j, Duel.CountFor(kinds[i].Cost, money), Duel.CountFor(kinds[j].Cost, money)));
            }
        var played = SeedBatch.Map(pairs.Count * rounds, job =>
        {
            var p = pairs[job / rounds];
            int r = job % rounds;
            return Duel.PlayRound(kinds[p.I].Path, p.CountA, kinds[p.J].Path, p.CountB, seed + r, r, maxSeconds);
        }, threads);
        var duels = new DuelResult[kinds.Count, kinds.Count];
        for (int k = 0; k < pairs.Count; k++)
        {
            var p = pairs[k];
            duels[p.I, p.J] = Duel.Sum(kinds[p.I].Path, p.CountA, kinds[p.J].Path, p.CountB, new ArraySegment<DuelRound>(played, k * rounds, rounds));
        }
        return new BalanceTable(kinds, duels, budget, rounds, oneOnOne);
    }
}
