using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.App.Commands;

/// <summary><c>simulate --layout FILE [--seed N] [--max-seconds S]</c>: one battle headless, its result as one JSON line.</summary>
public static class SimulateCommand
{
    /// <summary>Longest battle the command plays: a day of game time.</summary>
    public const double MaxGameSeconds = 86_400;

    public static Command Create(CommandIO io)
    {
        var layoutOption = new Option<FileInfo>("--layout") { Description = "Army layout file (JSON)", Required = true };
        var seedOption = new Option<int>("--seed") { Description = "Seed of the battle's randomness", DefaultValueFactory = _ => 0 };
        var maxSecondsOption = new Option<double>("--max-seconds") { Description = "Game seconds before the battle counts as undecided", DefaultValueFactory = _ => 300 }.Positive(MaxGameSeconds);
        var command = new Command("simulate", "Run a battle headless and print its result as one JSON line") { layoutOption, seedOption, maxSecondsOption };
        command.SetAction(r => Run(io, r.GetValue(layoutOption)!, r.GetValue(seedOption), r.GetValue(maxSecondsOption)));
        return command;
    }

    public static int Run(CommandIO io, FileInfo layoutFile, int seed, double maxSeconds)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(seed, deterministic: true, multithreaded: true);
        var layout = LayoutFile.Load(layoutFile.FullName, run.Runtime.Templates);
        if (layout.NumberOfUnitsInTeam(1) == 0 || layout.NumberOfUnitsInTeam(2) == 0)
            throw new CommandFailure($"{layoutFile.Name}: a battle needs soldiers of both teams.");
        run.Start(layout);
        var outcome = run.RunToEnd(maxSeconds);
        io.Out.WriteLine(outcome.ToJson());
        return ExitCodes.Success;
    }
}
