/*
 * Pits two kinds against each other at equal money and prints the outcome as one JSON line. Run
 * resolves both names to template paths, reads their prices from a short-lived BattleRun, turns
 * the budget into head counts and refuses budgets that buy nobody or too many, and only then lets
 * Duel.Run play the rounds. The same custom kinds go to the resolving, the price check and the
 * duel, so all three know the same kinds.
 */
using System.CommandLine;
using Brawlfield.Content;
using Brawlfield.Custom;
using Brawlfield.Engine;
using Brawlfield.Runs;
using Brawlfield.Units;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>duel --a PATH --b PATH [--budget B] [--rounds R] [--seed S]</c>: two armies of equal money,
/// as many of each kind as the budget buys, for R seeded rounds side by side on the cores; one JSON
/// line with the counts, the wins of each side, the draws and the mean length of a round.
/// </summary>
public static class DuelCommand
{
    /// <summary>
    /// Both limits are enforced by the option ranges at parsing; code that calls Run directly must
    /// keep to them itself.
    /// </summary>
    public const int MAX_BUDGET = 1_000_000;
    public const int MAX_ROUNDS = 10_000;

    public static Command Create(CommandIO io)
    {
        var aOption = new Option<string>("--a") { Description = "Template path or id of the first kind (e.g. Units/Viking/Axe, or a custom kind's id)", Required = true };
        var bOption = new Option<string>("--b") { Description = "Template path or id of the second kind", Required = true };
        var budgetOption = new Option<int>("--budget") { Description = "Money of each side", DefaultValueFactory = _ => 1000 }.InRange(1, MAX_BUDGET);
        var roundsOption = new Option<int>("--rounds") { Description = "Rounds (the kinds change sides every other round)", DefaultValueFactory = _ => 4 }.InRange(1, MAX_ROUNDS);
        var seedOption = new Option<int>("--seed") { Description = "Seed of the first round (round r plays seed S + r)", DefaultValueFactory = _ => 0 };
        var command = new Command("duel", "Two kinds at equal money for several seeded rounds: one JSON line")
            { aOption, bOption, budgetOption, roundsOption, seedOption };
        command.SetAction(r => Run(io, r.GetValue(aOption)!, r.GetValue(bOption)!, r.GetValue(budgetOption), r.GetValue(roundsOption), r.GetValue(seedOption)));
        return command;
    }

    public static int Run(CommandIO io, string pathA, string pathB, int budget, int rounds, int seed)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var custom = CustomKindSet.ForUserFolder();
        // Ids become template paths first, because the price lookup and the duel both work by
        // path.
        pathA = CustomKindRules.Resolve(pathA, custom);
        pathB = CustomKindRules.Resolve(pathB, custom);
        int costA, costB;
        // Made only to look up templates, custom ones included; no battle is played in it, so it
        // needs no worker threads, and it is disposed before the duel starts.
        using (var check = new BattleRun(seed, multithreaded: false, customKinds: custom))
        {
            costA = CostOf(check, pathA, "--a");
            costB = CostOf(check, pathB, "--b");
        }
        // With a budget of 1000, a kind costing 300 gets 3 soldiers and one costing 1200 gets
        // none, which the next checks refuse by name.
        int countA = Duel.CountFor(costA, budget), countB = Duel.CountFor(costB, budget);
        if (countA == 0) throw new CommandFailure($"--budget {budget} buys no {pathA} (it costs {costA}).");
        if (countB == 0) throw new CommandFailure($"--budget {budget} buys no {pathB} (it costs {costB}).");
        // The cap is on the sum, since both armies stand on one battlefield: each may fit alone
        // and the pair still be refused.
        if (countA + countB > Battlefield.MAX_SOLDIERS)
            throw new CommandFailure($"--budget {budget} buys {countA + countB} soldiers; a battle takes at most {Battlefield.MAX_SOLDIERS}.");
        var result = Duel.Run(pathA, pathB, budget, rounds, seed, custom: custom);
        io.Out.WriteLine(result.ToJson());
        return ExitCodes.SUCCESS;
    }

    /// <summary>
    /// Returns a price above zero or throws a CommandFailure that names the option at fault, so the
    /// caller can divide a budget by it.
    /// </summary>
    private static int CostOf(BattleRun run, string path, string option)
    {
        // An unregistered path and a template that is not a GameObject both end as null here and
        // share the message below.
        var template = run.Runtime.Templates.Contains(path) ? run.Runtime.Templates.Load<object>(path) as GameObject : null;
        // A soldier needs both components: UnitHandler marks it as a unit, UnitUIInfo carries the
        // price.
        if (template?.GetComponent<UnitHandler>() == null || template.GetComponent<UnitUIInfo>() is not { } info)
            throw new CommandFailure($"{option} {path}: no soldier template is registered at this path.");
        if (info.Cost <= 0) throw new CommandFailure($"{option} {path}: the kind has no price.");
        return info.Cost;
    }
}
