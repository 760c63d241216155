using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Scenes;

namespace Brawlfield.App.Commands;

/// <summary><c>units</c>: every soldier kind of the catalogue as one JSON line, in <see cref="UnitID"/> order.</summary>
public static class UnitsCommand
{
    public static Command Create(CommandIO io)
    {
        var command = new Command("units", "List every soldier kind in catalogue order as JSON lines");
        command.SetAction(_ => Run(io));
        return command;
    }

    public static int Run(CommandIO io)
    {
        var missing = new List<UnitID>();
        foreach (var line in UnitList.Lines(missing)) io.Out.WriteLine(line);
        foreach (var id in missing) io.Error.WriteLine($"{id}: no stats in the unit table yet.");
        return ExitCodes.SUCCESS;
    }
}
