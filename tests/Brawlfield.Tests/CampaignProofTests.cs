using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Runs;
using Brawlfield.Testing;

namespace Brawlfield.Tests;

/// <summary>
/// Every campaign level stays winnable: examples/campaign-proofs holds, per level, an army within the
/// level's budget (found by `balance --level`) that wins at least three of the four seeded battles the
/// game itself would play. A change to the soldiers, the worlds or the formations that makes a level
/// unwinnable fails here, naming the level and its results.
/// </summary>
public class CampaignProofTests
{
    private const int SEEDS = 4, WINS_NEEDED = 3;

    [Fact]
    public void Every_level_has_an_army_within_its_budget_that_wins_at_least_three_of_four()
    {
        int levels = CampaignTable.Levels.Count;
        var results = new string[levels, SEEDS];
        var wins = new int[levels];
        Parallel.For(0, levels * SEEDS, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            int level = i / SEEDS, seed = i % SEEDS;
            using var run = new CampaignRun(seed);
            var layout = LayoutFile.Load(RepoFiles.PathOf($"examples/campaign-proofs/level-{level + 1}.json"), run.Runtime.Templates);
            run.LoadLevel(level);
            if (run.ProblemWith(layout) is { } problem) { results[level, seed] = "refused: " + problem; return; }
            run.Start(layout);
            var outcome = run.RunToEnd(600);
            results[level, seed] = outcome.ToJson();
            if (outcome.Winner == 1) Interlocked.Increment(ref wins[level]);
        });
        var short_ = Enumerable.Range(0, levels).Where(l => wins[l] < WINS_NEEDED)
            .Select(l => $"level {l + 1}: {wins[l]} of {SEEDS} ({string.Join(", ", Enumerable.Range(0, SEEDS).Select(s => results[l, s]))})").ToList();
        Assert.True(short_.Count == 0, string.Join("\n", short_));
    }
}
