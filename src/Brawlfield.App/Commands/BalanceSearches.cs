/*
 * Runs the two long searches behind the balance command and prints their findings. Kind settles
 * which kind is meant, from a file or a name, lets FairCost fight it against the reference kinds
 * and reports each trial and the proposed cost. Level lets LevelSearch look for armies, then saves
 * the best one and, if there is one, the cheapest that wins often enough. Both check their input
 * before the costly part and write the JSON line after everything else.
 */
using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Custom;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// The two searches of <c>balance</c>: <c>--kind</c> prices one kind by fighting (<see cref="FairCost"/>),
/// <c>--level N</c> looks for armies that win a campaign level (<see cref="LevelSearch"/>). Both report
/// progress on standard error and end with one JSON line.
/// </summary>
public static class BalanceSearches
{
    /// <summary>
    /// A null budget means the money is derived from the kind's present cost; a given one is used
    /// as the starting money of each side.
    /// </summary>
    public static int Kind(CommandIO io, string kindArg, int? budget, int rounds, int seed)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var custom = CustomKindSet.ForUserFolder();
        string path;
        // Both tests must pass to read a file; a .json name that does not exist is resolved as an
        // id or template path like any other text.
        if (kindArg.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && File.Exists(kindArg))
        {
            CustomKind kind;
            try { kind = CustomKindFile.Load(kindArg); }
            catch (CustomKindException e) { throw new CommandFailure("--kind " + e.Message); }
            // A kind already in the user's set under the same id, in whatever letter case, is left
            // out of the comparison, so an edited copy of it does not clash with itself.
            var others = custom.Kinds.Where(k => !string.Equals(k.Id, kind.Id, StringComparison.OrdinalIgnoreCase));
            var problems = CustomKindRules.Check(kind, others);
            // Each problem loses its final full stop because they are joined by semicolons and
            // closed with a single one.
            if (problems.Count > 0) throw new CommandFailure($"--kind {kindArg}: " + string.Join("; ", problems.Select(p => p.ToString().TrimEnd('.'))) + ".");
            custom = custom.With(kind);
            path = kind.Path;
        }
        else path = CustomKindRules.Resolve(kindArg, custom);
        var stats = Duel.StatsOf(path, custom)
            ?? throw new CommandFailure($"--kind {kindArg}: neither a kind file, a custom kind's id (see `units`) nor a kind's template path.");
        int money = budget ?? FairCost.MoneyFor(stats.Cost);
        var options = new FairCostOptions(money, rounds, seed);
        // Integer division makes -1 / 10 equal 0, so nothing shows below 10%. With 40 battles, 1
        // done is 2% and silent, 4 done is 10% and prints, and the next line comes at 20%.
        int lastShown = -1;
        var progress = new Progress(p =>
        {
            int pct = p.Total == 0 ? 100 : 100 * p.Done / p.Total;
            if (pct / 10 != lastShown / 10) { lastShown = pct; io.Error.WriteLine($"fair cost of {path}: {p.Done}/{p.Total} battles"); }
        });
        var estimate = FairCost.Estimate(path, custom, options, progress);
        var inv = CultureInfo.InvariantCulture;
        money = estimate.Budget;   // raised when even one of the kind won half
        io.Out.WriteLine($"{path} (cost {stats.Cost}) against {string.Join(", ", FairCost.DefaultReferences)} at {money} a side, {rounds} rounds each");
        // Count soldiers share one side's money, so a trial stands for a price of money / Count: 3
        // of them at 1000 mean 333 each.
        foreach (var t in estimate.Trials)
            io.Out.WriteLine(string.Create(inv, $"  {t.Count,3} of it (cost {money / t.Count} each): win rate {t.WinRate:0.000} (")
                + string.Join(", ", t.Scores.Select(s => string.Create(inv, $"{s.ReferenceCount} {s.Reference}: {s.WinRate:0.00}"))) + ")");
        // Shows the price that a whole number of soldiers really comes to. At 1000 a side, a
        // proposed cost of 300 buys 3, hence 333 each; a proposed 1500 buys 0, which is lifted to
        // 1, hence 1000.
        io.Out.WriteLine($"proposed cost {estimate.ProposedCost} (wins about half at {money / Math.Max(1, money / estimate.ProposedCost)} each)");
        io.Out.WriteLine(estimate.ToJson());
        return ExitCodes.SUCCESS;
    }

    public static int Level(CommandIO io, int level, int rounds, int seed, FileInfo? outFile)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var file = outFile ?? new FileInfo(Path.Combine(PlacementMenu.ArmiesDirectory, $"level-{level}.json"));
        // Checked first, so a path that cannot be written fails before the long search and not
        // after it.
        OptionChecks.EnsureWritable(file, "--out");
        var result = LevelSearch.Run(level, rounds, seed, progress: line => io.Error.WriteLine(line));
        var inv = CultureInfo.InvariantCulture;
        io.Out.WriteLine($"level {level}, budget {result.Budget}: the armies played over {rounds} rounds");
        foreach (var r in result.Finalists)
            io.Out.WriteLine(string.Create(inv, $"  {r.Wins} of {r.Rounds}  cost {r.Plan.Cost,5}  {r.Plan}"));
        if (result.Cheapest is { } c)
        {
            // Sits beside the main file: level-3.json gives level-3-cheapest.json.
            var cheapestFile = Path.Combine(file.DirectoryName!, Path.GetFileNameWithoutExtension(file.Name) + "-cheapest.json");
            LayoutFile.Save(c.Plan.Layout(), cheapestFile);
            io.Out.WriteLine(string.Create(inv, $"cheapest army winning at least {LevelSearch.WINNING * rounds:0} of {rounds}: cost {c.Plan.Cost} of {result.Budget} (share {(double)c.Plan.Cost / result.Budget:0.00}), {c.Plan}; written to {cheapestFile}"));
        }
        else io.Out.WriteLine($"no army found that wins at least {LevelSearch.WINNING * rounds:0} of {rounds}");
        // The best army is saved whether or not any reached the winning share, and before the JSON
        // line that names its file.
        LayoutFile.Save(result.Best.Plan.Layout(), file.FullName);
        io.Out.WriteLine(result.ToJson(file.FullName));
        return ExitCodes.SUCCESS;
    }

    /// <summary>Reports on the thread that made the progress (the command prints as it goes).</summary>
    private sealed class Progress(Action<FairCostProgress> report) : IProgress<FairCostProgress>
    {
        private readonly Lock _lock = new();
        /// <summary>
        /// The lock lets one report through at a time, since the callback reads and then changes
        /// the last percentage shown.
        /// </summary>
        public void Report(FairCostProgress value) { lock (_lock) report(value); }
    }
}
