/*
 * Reads a battle record, checks its layout against the game's templates, and only then opens the
 * window that plays it. Run holds that order, so a record that cannot be read or laid out fails
 * before a window appears.
 */
using System.CommandLine;
using Brawlfield.Core;

namespace Brawlfield.App.Commands;

/// <summary><c>replay FILE [--dev]</c>: plays a saved battle record in the window, from the beginning.</summary>
public static class ReplayCommand
{
    public static Command Create(CommandIO io)
    {
        var fileArgument = new Argument<FileInfo>("file") { Description = "Battle record (JSON: seed and layout), as saved in the per-user replays folder" };
        var devOption = new Option<bool>("--dev") { Description = "Development run: enables developer keys" };
        var command = new Command("replay", "Play a saved battle again in the window") { fileArgument, devOption };
        command.SetAction(r => Run(io, r.GetValue(fileArgument)!, r.GetValue(devOption)));
        return command;
    }

    public static int Run(CommandIO io, FileInfo file, bool development)
    {
        var record = BattleInput.Read(file, "battle record");
        // This run is never started: it only supplies the templates needed to build the layout for
        // Note, and it is disposed before the window is opened.
        using (var check = new Brawlfield.Runs.BattleRun(record.Seed, multithreaded: false))
            BattleInput.Note(record, record.BattleLayout(check.Runtime.Templates), io);
        var window = BattleWindow.Open(null, record);
        return BattleWindow.Run(window, development);
    }
}
