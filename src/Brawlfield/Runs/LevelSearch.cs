using System.Globalization;
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.Runs;

/// <summary>How a searched army stands on the player's half: its front rank's distance from the middle line and its shape.</summary>
public readonly record struct ArmyPlacement(float Front, bool Line)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{(Line ? "line" : "block")} {Front:0} m back");
}

/// <summary>One kind of an army and how many of it.</summary>
public readonly record struct ArmyPart(UnitID Kind, int Count);

/// <summary>A candidate army: its parts front to back (foot soldiers ahead of shooters) and its placement.</summary>
public sealed record ArmyPlan(IReadOnlyList<ArmyPart> Parts, ArmyPlacement Placement)
{
    public int Cost => Parts.Sum(p => UnitCatalog.Get(p.Kind).Cost * p.Count);
    public int Soldiers => Parts.Sum(p => p.Count);

    /// <summary>The same kinds and money shares bought with <paramref name="money"/> instead (at least one of each kind); null when that buys nothing.</summary>
    public ArmyPlan? Scaled(int money)
    {
        int cost = Cost;
        var parts = new List<ArmyPart>();
        foreach (var p in Parts)
        {
            int kindCost = UnitCatalog.Get(p.Kind).Cost;
            int n = (int)Math.Floor((double)money * p.Count * kindCost / cost / kindCost);
            if (n < 1) return null;
            parts.Add(p with { Count = n });
        }
        return this with { Parts = parts };
    }

    public override string ToString() => string.Join(" + ", Parts.Select(p => p.Count.ToString(CultureInfo.InvariantCulture) + " " + p.Kind)) + " (" + Placement + ")";

    /// <summary>The army as team 1 on the player's half (x ≤ 0), each part a block of ranks behind the one before it.</summary>
    public UnitLayout Layout()
    {
        var layout = new UnitLayout();
        float x = -Placement.Front;
        var facing = Armies.Facing(1);
        foreach (var part in Parts)
        {
            var stats = UnitCatalog.Get(part.Kind);
            float spacing = Duel.SpacingOf(stats);
            int columns = Placement.Line ? Math.Min(part.Count, Math.Max(1, (int)(60f / spacing)))
                : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(part.Count)));
            int rows = (part.Count + columns - 1) / columns;
            for (int i = 0; i < part.Count; i++)
            {
                int row = i / columns, col = i % columns;
                int inRow = Math.Min(columns, part.Count - row * columns);
                var at = new Vector3(x - row * spacing, 0, (col - (inRow - 1) / 2f) * spacing);
                layout.SetTile(new Unit(Factions.PathOf(part.Kind), 1, at, facing));
            }
            x -= rows * spacing + 1f;
        }
        return layout;
    }
}

/// <summary>A plan's rounds against the level: wins of R and a finer score for ranking (a win counts more with more soldiers left, a loss less with fewer enemies left).</summary>
public sealed record PlanResult(ArmyPlan Plan, int Wins, int Rounds, double Fitness)
{
    public double WinRate => Rounds == 0 ? 0 : (double)Wins / Rounds;
}

/// <summary>The outcome of a level search: the best army found and the cheapest that still wins at least 3 rounds of 4.</summary>
public sealed record LevelSearchResult(int Level, int Budget, PlanResult Best, PlanResult? Cheapest, IReadOnlyList<PlanResult> Finalists)
{
    public string ToJson(string armyFile) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"best_win_rate\":{Best.WinRate:0.###},\"army_cost\":{Best.Plan.Cost},\"army\":{System.Text.Json.JsonSerializer.Serialize(armyFile)}}}");
}

/// <summary>
/// Searches armies within a campaign level's budget as a player would try them: every kind alone
/// filling the budget in two placements, then mixes of the kinds that did best (foot soldiers ahead,
/// shooters behind), then the most promising again over all rounds, and last the same armies bought
/// with less money, for the cheapest that still wins. Battles run on the worker threads, each in a
/// runtime of its own with the level's formation as team 2 on the sandbox battlefield.
/// </summary>
public static class LevelSearch
{
    /// <summary>Share of its rounds an army must win to count as winning the level (3 of 4).</summary>
    public const double WINNING = 0.75;
    public const double MAX_SECONDS = 150;
    /// <summary>Most soldiers a searched army fields (the cheapest kinds would field more).</summary>
    public const int MAX_SOLDIERS = 300;

    /// <summary>The cheaper armies are bought with 1/20, 2/20 … 19/20 of the budget.</summary>
    public const int CHEAPER_STEPS = 20;

    private static readonly ArmyPlacement[] Placements = [new(2f, false), new(8f, true)];

    /// <summary>The level's formation as team 2 records.</summary>
    public static UnitLayout Enemies(CampaignLevelData level)
    {
        var layout = new UnitLayout();
        foreach (var block in level.Formation)
            foreach (var (position, rotation) in block.Placements())
                layout.SetTile(new Unit(Factions.PathOf(block.Unit), 2, position, rotation));
        return layout;
    }

    /// <param name="level">1-based level number.</param>
    /// <param name="progress">A line of text per stage and now and then within one.</param>
    public static LevelSearchResult Run(int level, int rounds = 4, int seed = 0, int threads = 0, Action<string>? progress = null,
        CancellationToken cancel = default, IReadOnlyList<CampaignLevelData>? campaign = null)
    {
        var levels = campaign ?? CampaignTable.Levels;
        if (level < 1 || level > levels.Count) throw new ArgumentOutOfRangeException(nameof(level), $"Levels run from 1 to {levels.Count}.");
        var data = levels[level - 1];
        int budget = data.Budget;
        var enemies = Enemies(data);
        int enemyCount = enemies.TilesLength;

        // Single kinds, filling the budget.
        var singles = new List<ArmyPlan>();
        foreach (var kind in BalanceLab.AllKinds())
        {
            int n = Math.Min(budget / kind.Cost, MAX_SOLDIERS);
            if (n < 1) continue;
            foreach (var placement in Placements) singles.Add(new ArmyPlan([new ArmyPart(kind.Id, n)], placement));
        }
        var first = Play(singles, [seed], "single kinds");

        // Mixes of the best kinds: half and half, and two thirds for the front kind.
        var bestKinds = first.OrderByDescending(r => r.Fitness).Select(r => r.Plan.Parts[0].Kind).Distinct().Take(6).ToList();
        var mixes = new List<ArmyPlan>();
        for (int i = 0; i < bestKinds.Count; i++)
            for (int j = i + 1; j < bestKinds.Count; j++)
            {
                var (front, back) = Order(bestKinds[i], bestKinds[j]);
                foreach (double share in new[] { 0.5, 0.67 })
                {
                    int nf = (int)(budget * share / UnitCatalog.Get(front).Cost), nb = (budget - nf * UnitCatalog.Get(front).Cost) / UnitCatalog.Get(back).Cost;
                    if (nf < 1 || nb < 1 || nf + nb > MAX_SOLDIERS) continue;
                    var best = first.Where(r => r.Plan.Parts[0].Kind == front).MaxBy(r => r.Fitness)!.Plan.Placement;
                    mixes.Add(new ArmyPlan([new ArmyPart(front, nf), new ArmyPart(back, nb)], best));
                }
            }
        var second = Play(mixes, [seed], "mixes");

        // The most promising again over every round.
        var finalists = Play(first.Concat(second).OrderByDescending(r => r.Fitness).Take(8).Select(r => r.Plan).ToList(),
            Enumerable.Range(seed, rounds).ToArray(), "finalists");
        var ranked = finalists.OrderByDescending(r => r.Wins).ThenByDescending(r => r.Fitness).ThenBy(r => r.Plan.Cost).ToList();
        var bestResult = ranked[0];

        // The cheapest: every army that won a round, bought with a twentieth to nineteen twentieths of the money,
        // one round each; then from the cheapest up, over every round, until one wins enough.
        PlanResult? cheapest = ranked.Where(r => r.WinRate >= WINNING).MinBy(r => r.Plan.Cost);
        var seeds = Enumerable.Range(seed, rounds).ToArray();
        var cheaper = new List<ArmyPlan>();
        foreach (var w in first.Concat(second).Where(r => r.Wins > 0).Select(r => r.Plan).Concat(ranked.Where(r => r.Wins > 0).Select(r => r.Plan)))
            for (int f = 1; f < CHEAPER_STEPS; f++)
                if (w.Scaled(budget * f / CHEAPER_STEPS) is { } plan && plan.Cost < (cheapest?.Plan.Cost ?? budget + 1)) cheaper.Add(plan);
        var screened = Play(cheaper.DistinctBy(p => p.ToString()).ToList(), [seed], "cheaper armies")
            .Where(r => r.Wins > 0).OrderBy(r => r.Plan.Cost).ThenByDescending(r => r.Fitness).ToList();
        for (int from = 0; from < screened.Count && from < 48; from += 8)
        {
            var batch = screened.Skip(from).Take(8).Select(r => r.Plan).Where(p => cheapest == null || p.Cost < cheapest.Plan.Cost).ToList();
            if (batch.Count == 0) break;
            var winning = Play(batch, seeds, "cheaper armies over every round").Where(r => r.WinRate >= WINNING).MinBy(r => r.Plan.Cost);
            if (winning != null && (cheapest == null || winning.Plan.Cost < cheapest.Plan.Cost)) { cheapest = winning; break; }
        }
        // A cheaper army that won more rounds than every finalist is the best found.
        if (cheapest != null && cheapest.Wins > bestResult.Wins) bestResult = cheapest;
        return new LevelSearchResult(level, budget, bestResult, cheapest, ranked);

        List<PlanResult> Play(IReadOnlyList<ArmyPlan> plans, int[] seeds, string stage)
        {
            int total = plans.Count * seeds.Length, done = 0;
            progress?.Invoke($"level {level}: {stage}, {plans.Count} armies × {seeds.Length} rounds");
            var outcomes = SeedBatch.Map(total, job =>
            {
                var plan = plans[job / seeds.Length];
                cancel.ThrowIfCancellationRequested();
                using var run = new BattleRun(seeds[job % seeds.Length], deterministic: true, multithreaded: false);
                run.Start(plan.Layout().Merge(enemies));
                var outcome = run.RunToEnd(MAX_SECONDS, cancel.CanBeCanceled ? _ => cancel.ThrowIfCancellationRequested() : null);
                int d = Interlocked.Increment(ref done);
                if (progress != null && (d % 25 == 0 || d == total)) progress($"level {level}: {stage} {d}/{total}");
                return outcome;
            }, threads);
            var results = new List<PlanResult>(plans.Count);
            for (int p = 0; p < plans.Count; p++)
            {
                int wins = 0;
                double fitness = 0;
                for (int s = 0; s < seeds.Length; s++)
                {
                    var o = outcomes[p * seeds.Length + s];
                    bool won = o.Alive1 > 0 && o.Alive2 == 0;
                    if (won) wins++;
                    fitness += won ? 1 + (double)o.Alive1 / plans[p].Soldiers : -(double)o.Alive2 / Math.Max(1, enemyCount);
                }
                results.Add(new PlanResult(plans[p], wins, seeds.Length, fitness / seeds.Length));
            }
            return results;
        }
    }

    /// <summary>Foot soldiers in front, shooters and engines behind.</summary>
    private static (UnitID Front, UnitID Back) Order(UnitID a, UnitID b) =>
        Shoots(a) && !Shoots(b) ? (b, a) : (a, b);

    private static bool Shoots(UnitID id) => UnitCatalog.Get(id).Kind is "ranged" or "siege" || UnitCatalog.Get(id).Reach > 10;
}
