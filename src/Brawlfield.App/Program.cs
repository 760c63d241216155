using System.CommandLine;
using Brawlfield.App.Commands;
using Brawlfield.Building;

namespace Brawlfield.App;

/// <summary>The program's entry point: composes the commands and turns failures into exit codes.</summary>
public static class Program
{
    /// <summary>The subcommands, in the order the help lists them. A new command is one line here.</summary>
    private static readonly Func<CommandIO, Command>[] Subcommands =
    [
        SimulateCommand.Create,
        BenchCommand.Create,
        ScreenshotCommand.Create,
        UnitsCommand.Create,
        LevelsCommand.Create,
        SoakCommand.Create,
        ReplayCommand.Create,
        ArenaCommand.Create,
        DuelCommand.Create,
        BalanceCommand.Create,
        ArmyCommand.Create,
    ];

    public static int Main(string[] args)
    {
        CrashLog.Install();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The command tree, every numeric option read strictly (<see cref="OptionChecks.Harden"/>).</summary>
    public static RootCommand Commands(CommandIO io, params Command[] extraCommands)
    {
        var root = new RootCommand("Brawlfield: a battle simulator of ragdoll soldiers. Without a command the game opens its window.");
        PlayCommand.AddTo(root, io);
        foreach (var create in Subcommands) root.Subcommands.Add(create(io));
        foreach (var extra in extraCommands) root.Subcommands.Add(extra);
        OptionChecks.Harden(root);
        return root;
    }

    /// <summary>Runs the command line with the given outputs (the tests' entry point).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, params Command[] extraCommands)
    {
        var root = Commands(new CommandIO(stdout, stderr), extraCommands);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) stderr.WriteLine(error.Message);
            return ExitCodes.BAD_INPUT;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = stdout, Error = stderr });
        }
        catch (CommandFailure e)
        {
            stderr.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (LayoutFileException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.BAD_INPUT;
        }
        catch (Exception e)
        {
            CrashLog.Report(e, stderr, args);
            return ExitCodes.CRASH;
        }
    }
}
