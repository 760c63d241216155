using System.Globalization;
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Custom;
using Brawlfield.Units;

namespace Brawlfield.Runs;

/// <summary>The result of a duel of two kinds over several rounds.</summary>
public readonly record struct DuelResult(string A, string B, int CountA, int CountB, int WinsA, int WinsB, int Draws, double MeanSeconds, int TimedOut = 0)
{
    public int Rounds => WinsA + WinsB + Draws;
    /// <summary>Share of the rounds kind A won, a draw counting half.</summary>
    public double ScoreA => Rounds == 0 ? 0.5 : (WinsA + 0.5 * Draws) / Rounds;

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"a\":\"{A}\",\"b\":\"{B}\",\"count_a\":{CountA},\"count_b\":{CountB},\"wins_a\":{WinsA},\"wins_b\":{WinsB},\"draws\":{Draws},\"mean_seconds\":{MeanSeconds:0.00}}}");
}

/// <summary>One round of a duel: who won (1: kind A, 2: kind B, 0: a draw), when, and whether the time ran out.</summary>
public readonly record struct DuelRound(int Winner, double Seconds, bool TimedOut = false);

/// <summary>
/// Two armies of equal money face each other: as many soldiers of each kind as the budget buys,
/// formed up in blocks whose front ranks stand <see cref="GAP"/> apart. Each round is one seeded
/// battle in a runtime of its own; the kinds change sides every other round, so neither profits
/// from a side or from being listed first.
/// </summary>
public static class Duel
{
    /// <summary>Distance between the two front ranks: shooters start just inside their reach, foot soldiers a short walk apart.</summary>
    public const float GAP = 20f;
    /// <summary>Game seconds after which a round counts as a draw.</summary>
    public const double MAX_SECONDS = 120;

    /// <summary>The catalogue record of a template path (letter case ignored), or a custom kind's stats, or null.</summary>
    public static UnitStats? StatsOf(string path, CustomKindSet? custom = null)
    {
        foreach (var s in UnitCatalog.All) if (string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase)) return s;
        return custom?.StatsOf(path);
    }

    /// <summary>How many soldiers of a kind the budget buys.</summary>
    public static int CountFor(int cost, int budget) => cost <= 0 ? 0 : budget / cost;

    /// <summary>Ground space one soldier of a kind takes in a block.</summary>
    public static float SpacingOf(UnitStats? stats) => stats?.Kind switch
    {
        null => 2f,
        "siege" or "vehicle" => 4.5f,
        "mount" or "creature" => 3f,
        _ => 1.6f * stats.Look.Scale,
    };

    /// <summary>
    /// Kind A's block on team <paramref name="teamA"/>'s half, kind B's on the other; each block is
    /// as square as it can be, its front rank <see cref="GAP"/>/2 from the middle line.
    /// </summary>
    public static UnitLayout Layout(string pathA, int countA, string pathB, int countB, int teamA = 1, CustomKindSet? custom = null)
    {
        var layout = new UnitLayout();
        Block(layout, pathA, countA, teamA, custom);
        Block(layout, pathB, countB, 3 - teamA, custom);
        return layout;
    }

    private static void Block(UnitLayout layout, string path, int count, int team, CustomKindSet? custom)
    {
        float spacing = SpacingOf(StatsOf(path, custom));
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        float sign = team == 1 ? -1f : 1f;
        var facing = Armies.Facing(team);
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            var at = new Vector3(sign * (GAP / 2f + row * spacing), 0, (col - (inRow - 1) / 2f) * spacing);
            layout.SetTile(new Unit(path, team, at, facing));
        }
    }

    /// <summary>
    /// Plays one round of <paramref name="countA"/> of kind A against <paramref name="countB"/> of
    /// kind B. Even rounds put A on team 1, odd rounds on team 2. A round in which both armies fall,
    /// or the time runs out, is a draw.
    /// </summary>
    /// <param name="custom">The custom kinds the round may field (those of the per-user units folder unless told).</param>
    /// <param name="cancel">Stops the round between frames (an <see cref="OperationCanceledException"/>).</param>
    public static DuelRound PlayRound(string pathA, int countA, string pathB, int countB, int seed, int round, double maxSeconds = MAX_SECONDS,
        CustomKindSet? custom = null, CancellationToken cancel = default)
    {
        int teamA = round % 2 == 0 ? 1 : 2;
        cancel.ThrowIfCancellationRequested();
        using var run = new BattleRun(seed, deterministic: true, multithreaded: false, customKinds: custom);
        run.Start(Layout(pathA, countA, pathB, countB, teamA, custom ?? CustomKindSet.Of(run.Runtime)));
        var outcome = run.RunToEnd(maxSeconds, cancel.CanBeCanceled ? _ => cancel.ThrowIfCancellationRequested() : null);
        int aliveA = teamA == 1 ? outcome.Alive1 : outcome.Alive2;
        int aliveB = teamA == 1 ? outcome.Alive2 : outcome.Alive1;
        int winner = aliveA > 0 && aliveB == 0 ? 1 : aliveB > 0 && aliveA == 0 ? 2 : 0;
        return new DuelRound(winner, outcome.Seconds, !run.Ended);
    }

    /// <summary>The cost a template path's catalogue record (or its template) names.</summary>
    public static int CostOf(BattleRun run, string path)
    {
        var template = run.Runtime.Templates.Load(path);
        var info = template?.GetComponent<UnitUIInfo>();
        if (info == null) throw new ArgumentException("No soldier template with a catalogue record is registered at '" + path + "'.", nameof(path));
        return info.Cost;
    }

    /// <summary>Sums a duel's rounds (in round order) into its result.</summary>
    public static DuelResult Sum(string pathA, int countA, string pathB, int countB, IReadOnlyList<DuelRound> rounds)
    {
        int wa = 0, wb = 0, d = 0, late = 0;
        double seconds = 0;
        foreach (var r in rounds)
        {
            if (r.Winner == 1) wa++; else if (r.Winner == 2) wb++; else d++;
            seconds += r.Seconds;
            if (r.TimedOut) late++;
        }
        return new DuelResult(pathA, pathB, countA, countB, wa, wb, d, rounds.Count == 0 ? 0 : seconds / rounds.Count, late);
    }

    /// <summary>
    /// <paramref name="rounds"/> rounds of kind A against kind B at equal money, side by side on the
    /// cores; round r is played with seed <paramref name="seed"/> + r.
    /// </summary>
    public static DuelResult Run(string pathA, string pathB, int budget, int rounds, int seed, double maxSeconds = MAX_SECONDS, CustomKindSet? custom = null)
    {
        int costA, costB;
        using (var check = new BattleRun(seed, multithreaded: false, customKinds: custom))
        {
            costA = CostOf(check, pathA);
            costB = CostOf(check, pathB);
        }
        int countA = CountFor(costA, budget), countB = CountFor(costB, budget);
        if (countA == 0 || countB == 0)
            throw new ArgumentException($"A budget of {budget} buys no {(countA == 0 ? pathA : pathB)} (cost {(countA == 0 ? costA : costB)}).", nameof(budget));
        var results = SeedBatch.Map(rounds, r => PlayRound(pathA, countA, pathB, countB, seed + r, r, maxSeconds, custom));
        return Sum(pathA, countA, pathB, countB, results);
    }
}
