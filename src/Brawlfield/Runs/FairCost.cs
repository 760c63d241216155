using System.Globalization;
using System.Text;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Custom;

namespace Brawlfield.Runs;

/// <summary>Settings of a fair-cost estimate: the money of the reference armies, rounds per fight, the references.</summary>
/// <param name="References">Template paths of the kinds fought (<see cref="FairCost.DefaultReferences"/> unless told).</param>
/// <param name="Threads">Worker threads (0: one per core).</param>
public sealed record FairCostOptions(int Budget = 1000, int Rounds = 2, int Seed = 0, IReadOnlyList<string>? References = null,
    int Threads = 0, double MaxSeconds = Duel.MAX_SECONDS, int Refinements = 2);

/// <summary>How far an estimate is: battles played of those planned.</summary>
public readonly record struct FairCostProgress(int Done, int Total);

/// <summary>The kind's score against one reference army at one count of the kind.</summary>
public readonly record struct ReferenceScore(string Reference, int ReferenceCount, double WinRate);

/// <summary>The win rates at one count of the kind against every reference army.</summary>
public sealed record FairCostTrial(int Count, IReadOnlyList<ReferenceScore> Scores)
{
    public double WinRate => Scores.Count == 0 ? 0.5 : Scores.Average(s => s.WinRate);
}

/// <summary>
/// An estimate's result: the cost at which the kind wins about half its fights at equal money,
/// the trial nearest that cost, and every trial played.
/// </summary>
public sealed record FairCostEstimate(string Path, int CurrentCost, int Budget, int Rounds, int ProposedCost, FairCostTrial AtProposed,
    IReadOnlyList<FairCostTrial> Trials)
{
    /// <summary>
    /// <c>{"kind":…,"cost":…,"budget":…,"rounds":…,"count":…,"win_rates":{path:rate,…},"win_rate":…,"proposed_cost":…}</c>:
    /// the win rates are those of the count nearest the proposed cost.
    /// </summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"kind\":").Append(JsonSerializer.Serialize(Path))
          .Append(",\"cost\":").Append(CurrentCost.ToString(inv))
          .Append(",\"budget\":").Append(Budget.ToString(inv))
          .Append(",\"rounds\":").Append(Rounds.ToString(inv))
          .Append(",\"count\":").Append(AtProposed.Count.ToString(inv))
          .Append(",\"win_rates\":{");
        for (int i = 0; i < AtProposed.Scores.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(AtProposed.Scores[i].Reference)).Append(':').Append(AtProposed.Scores[i].WinRate.ToString("0.000", inv));
        }
        sb.Append("},\"win_rate\":").Append(AtProposed.WinRate.ToString("0.000", inv))
          .Append(",\"proposed_cost\":").Append(ProposedCost.ToString(inv)).Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// Prices a kind by fighting: armies of n of the kind against reference armies of the same money
/// (as many of each reference kind as the money buys), for a few counts n at once on the worker
/// threads, narrowing in on the count at which the kind wins half; the fair cost is the money over
/// that count. A kind that wins more at a count is worth less per soldier than that count's price,
/// so the win rate rises with n and one crossing of one half is searched for.
/// </summary>
public static class FairCost
{
    /// <summary>A swordsman, a heavy axeman and a spear thrower: foot soldiers of middling price and a shooter.</summary>
    public static readonly IReadOnlyList<string> DefaultReferences =
        [Factions.PathOf(UnitID.Crusaders_Footman), Factions.PathOf(UnitID.Viking_Barbarian), Factions.PathOf(UnitID.Viking_SpearThrower)];

    /// <summary>Money for about eight of a kind at its cost, 1000 to 4000: what an estimate fights with unless told.</summary>
    public static int MoneyFor(int cost) => (int)Math.Clamp(8L * cost, 1000, 4000);

    /// <summary>The most soldiers of the kind an estimate fields.</summary>
    public const int MAX_COUNT = 200;

    /// <summary>Estimates a kind not saved yet (the creator's draft) among the other custom kinds.</summary>
    public static FairCostEstimate Estimate(CustomKind draft, CustomKindSet others, FairCostOptions? options = null,
        IProgress<FairCostProgress>? progress = null, CancellationToken cancel = default) =>
        Estimate(draft.Path, others.With(draft), options, progress, cancel);

    /// <summary>How often the money is multiplied by <see cref="MONEY_STEP"/> when even one of the kind beats the reference armies.</summary>
    public const int MAX_MONEY_STEPS = 1;
    public const int MONEY_STEP = 4;

    /// <summary>
    /// Estimates the kind at a template path (a catalogue kind or one of <paramref name="custom"/>).
    /// When a single one of the kind already wins half against the money, the fair cost lies above
    /// it: the money is raised (up to <see cref="MAX_MONEY_STEPS"/> times by <see cref="MONEY_STEP"/>) and the search runs again.
    /// </summary>
    public static FairCostEstimate Estimate(string path, CustomKindSet custom, FairCostOptions? options = null,
        IProgress<FairCostProgress>? progress = null, CancellationToken cancel = default)
    {
        var o = options ?? new FairCostOptions();
        for (int step = 0; ; step++)
        {
            var estimate = EstimateAt(path, custom, o, progress, cancel, out bool evenOneWins);
            if (!evenOneWins || step >= MAX_MONEY_STEPS) return estimate;
            o = o with { Budget = o.Budget * MONEY_STEP };
        }
    }

    private static FairCostEstimate EstimateAt(string path, CustomKindSet custom, FairCostOptions o,
        IProgress<FairCostProgress>? progress, CancellationToken cancel, out bool evenOneWins)
    {
        if (o.Budget < 1) throw new ArgumentOutOfRangeException(nameof(o), "The budget must be at least 1.");
        if (o.Rounds < 1) throw new ArgumentOutOfRangeException(nameof(o), "At least one round is needed.");
        var refs = o.References ?? DefaultReferences;
        var kind = Duel.StatsOf(path, custom) ?? throw new ArgumentException($"'{path}' is neither a catalogue kind nor a custom kind.", nameof(path));
        var refCounts = refs.Select(r => Math.Max(1, Duel.CountFor((Duel.StatsOf(r, custom) ?? throw new ArgumentException($"'{r}' is not a kind.", nameof(o))).Cost, o.Budget))).ToArray();

        int perTrial = refs.Count * o.Rounds;
        int planned = (5 + 3 * o.Refinements) * perTrial, done = 0;
        var trials = new SortedDictionary<int, FairCostTrial>();

        void Play(IEnumerable<int> counts)
        {
            var todo = counts.Select(n => Math.Clamp(n, 1, MAX_COUNT)).Distinct().Where(n => !trials.ContainsKey(n)).Order().ToArray();
            if (todo.Length == 0) return;
            DuelRound[] rounds;
            try
            {
                rounds = SeedBatch.Map(todo.Length * perTrial, job =>
                {
                    int t = job / perTrial, rest = job % perTrial, r = rest / o.Rounds, round = rest % o.Rounds;
                    var result = Duel.PlayRound(path, todo[t], refs[r], refCounts[r], o.Seed + round, round, o.MaxSeconds, custom, cancel);
                    progress?.Report(new FairCostProgress(Interlocked.Increment(ref done), planned));
                    return result;
                }, o.Threads);
            }
            catch (AggregateException e) when (e.InnerException is OperationCanceledException oce) { throw oce; }
            for (int t = 0; t < todo.Length; t++)
            {
                var scores = new ReferenceScore[refs.Count];
                for (int r = 0; r < refs.Count; r++)
                    scores[r] = new ReferenceScore(refs[r], refCounts[r],
                        Duel.Sum(path, todo[t], refs[r], refCounts[r], new ArraySegment<DuelRound>(rounds, (t * refs.Count + r) * o.Rounds, o.Rounds)).ScoreA);
                trials[todo[t]] = new FairCostTrial(todo[t], scores);
            }
        }

        // First a wide spread around the count the kind's own cost buys, then in between the two
        // counts that bracket one half.
        int n0 = Math.Clamp(o.Budget / Math.Max(1, kind.Cost), 1, MAX_COUNT);
        Play([n0 / 4, n0 / 2, n0, n0 * 2, n0 * 4]);
        for (int step = 0; ; step++)
        {
            var (lo, hi) = Bracket(trials);
            if (hi == null && trials.Keys.Max() < MAX_COUNT) { Play([trials.Keys.Max() * 2, trials.Keys.Max() * 4]); continue; }
            if (lo == null && trials.Keys.Min() > 1) { Play([1, trials.Keys.Min() / 2]); continue; }
            if (lo == null || hi == null || hi.Count - lo.Count <= 1 || step >= o.Refinements) break;
            int gap = hi.Count - lo.Count;
            Play([lo.Count + gap / 4, lo.Count + gap / 2, lo.Count + 3 * gap / 4]);
        }

        var (below, above) = Bracket(trials);
        evenOneWins = below == null && above != null;
        double fairCount;
        if (above == null) fairCount = MAX_COUNT * 0.5 / Math.Max(0.05, trials[trials.Keys.Max()].WinRate);   // never wins half: dearer counts than tried
        else if (below == null) fairCount = above.Count * 0.5 / Math.Max(0.5, above.WinRate);                 // even one wins half
        else
        {
            double span = above.WinRate - below.WinRate;
            fairCount = below.Count + (span <= 0 ? 0.5 : (0.5 - below.WinRate) / span) * (above.Count - below.Count);
        }
        int proposed = (int)Math.Clamp(Math.Round(o.Budget / fairCount), 1, CustomKindRules.MAX_COST);
        var nearest = trials.Values.MinBy(t => Math.Abs(t.Count - fairCount))!;
        progress?.Report(new FairCostProgress(planned, planned));
        return new FairCostEstimate(path, kind.Cost, o.Budget, o.Rounds, proposed, nearest, trials.Values.ToList());
    }

    /// <summary>The largest count below one half under the smallest count at one half or more (either may be missing).</summary>
    private static (FairCostTrial? Below, FairCostTrial? Above) Bracket(SortedDictionary<int, FairCostTrial> trials)
    {
        FairCostTrial? above = trials.Values.FirstOrDefault(t => t.WinRate >= 0.5);
        FairCostTrial? below = trials.Values.LastOrDefault(t => t.WinRate < 0.5 && (above == null || t.Count < above.Count));
        return (below, above);
    }
}
