using System.CommandLine;
using Brawlfield.Engine;
using Brawlfield.Scenes;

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
        var command = new Command("balance", "Every pair of kinds at equal money: the win-rate matrix and each kind's overall win rate")
            { budgetOption, roundsOption, seedOption, oneOption };
        command.SetAction(r => Run(io, r.GetValue(budgetOption), r.GetValue(roundsOption), r.GetValue(seedOption), r.GetValue(oneOption)));
        return command;
    }

    public static int Run(CommandIO io, int budget, int rounds, int seed, bool oneOnOne)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var table = BalanceLab.Run(BalanceLab.AllKinds(), budget, rounds, seed, oneOnOne);
        foreach (var line in table.MatrixLines()) io.Out.WriteLine(line);
        foreach (var d in table.Undecided())
            io.Out.WriteLine($"ran out of time: {d.A} against {d.B} in {d.TimedOut} of {d.Rounds} rounds");
        foreach (var line in table.KindLines()) io.Out.WriteLine(line);
        return ExitCodes.SUCCESS;
    }
}
