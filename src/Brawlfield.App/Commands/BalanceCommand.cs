/*
 * Sorts one command line into three jobs: --kind hands over to BalanceSearches.Kind, a typed
 * --level to BalanceSearches.Level, and everything else plays the full table of pairs in Run.
 * Create declares the options and the dispatch; the job chosen writes its lines to io.Out and
 * returns the exit code. Some options have defaults that do not suit every job, so the dispatch
 * asks whether a value was typed, not only what it is.
 */
using System.CommandLine;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>balance [--budget B] [--rounds R] [--seed S] [--one-on-one]</c>: every pair of kinds at equal
/// money (or one against one, mirror duels included): the win-rate matrix, then one JSON line per
/// kind with its overall win rate.
/// </summary>
public static class BalanceCommand
{
    public static Command Create(CommandIO io)
    {
        var budgetOption = new Option<int>("--budget") { Description = "Money of each side (a dearer kind gets its own cost)", DefaultValueFactory = _ => 1000 }.InRange(1, 100_000);
        var roundsOption = new Option<int>("--rounds") { Description = "Rounds per pair", DefaultValueFactory = _ => 4 }.InRange(1, 1000);
        var seedOption = new Option<int>("--seed") { Description = "Seed of the first round of every pair", DefaultValueFactory = _ => 0 };
        var oneOption = new Option<bool>("--one-on-one") { Description = "One soldier of each kind, mirror duels included; lists the pairs that ran out of time" };
        var kindOption = new Option<string?>("--kind") { Description = "Only this kind (a kind file, a custom kind's id or a template path): its fair cost against reference kinds, last a JSON line with the win rates and \"proposed_cost\"" };
        var levelOption = new Option<int>("--level") { Description = "Search armies within campaign level N's budget; last a JSON line with the best win rate and the army's layout file" }.InRange(1, Campaign.ZUNT_Constants.P_NumberOfLevels);
        var outOption = new Option<FileInfo>("--out") { Description = "With --level: where the best army's layout goes (armies/level-N.json in the per-user data folder unless told)" }.WithExtension(".json", "layout");
        var command = new Command("balance", "Every pair of kinds at equal money: the win-rate matrix and each kind's overall win rate")
            { budgetOption, roundsOption, seedOption, oneOption, kindOption, levelOption, outOption };
        command.SetAction(r =>
        {
            // An omitted option has no result or an implicit one, so the pattern holds only when
            // --level was typed.
            if (r.GetValue(kindOption) != null && r.GetResult(levelOption) is { Implicit: false })
                throw new CommandFailure("--kind and --level are two different searches; give one of them.");
            // An untyped --budget goes on as null, which lets the search derive the money from the
            // kind's cost instead of taking 1000. Untyped rounds become 2, not the option's 4;
            // typing --rounds 4 does give 4.
            if (r.GetValue(kindOption) is { } k)
                return BalanceSearches.Kind(io, k, r.GetResult(budgetOption) is { Implicit: false } ? r.GetValue(budgetOption) : null,
                    r.GetResult(roundsOption) is { Implicit: false } ? r.GetValue(roundsOption) : 2, r.GetValue(seedOption));
            // Here the default of 4 rounds stands, and the money comes from the level, so --budget
            // is not handed on.
            if (r.GetResult(levelOption) is { Implicit: false })
                return BalanceSearches.Level(io, r.GetValue(levelOption), r.GetValue(roundsOption), r.GetValue(seedOption), r.GetValue(outOption));
            return Run(io, r.GetValue(budgetOption), r.GetValue(roundsOption), r.GetValue(seedOption), r.GetValue(oneOption));
        });
        return command;
    }

    public static int Run(CommandIO io, int budget, int rounds, int seed, bool oneOnOne)
    {
        // Set before the first battle, so that lesser log messages do not mix with the table.
        LogSinks.ConsoleLevel = LogLevel.Error;
        var table = BalanceLab.Run(BalanceLab.AllKinds(), budget, rounds, seed, oneOnOne);
        foreach (var line in table.MatrixLines()) io.Out.WriteLine(line);
        foreach (var d in table.Undecided())
            io.Out.WriteLine($"ran out of time: {d.A} against {d.B} in {d.TimedOut} of {d.Rounds} rounds");
        // Kept last, so a reader can take the JSON lines from the end of the output.
        foreach (var line in table.KindLines()) io.Out.WriteLine(line);
        return ExitCodes.SUCCESS;
    }
}
