using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.App.Commands;

/// <summary>
/// The battle files commands play (<c>simulate --layout</c>, <c>replay</c>): read once, by one reader,
/// so every command accepts and refuses the same files, and what is odd but playable in them said once
/// as a warning on standard error and in the log.
/// </summary>
public static class BattleInput
{
    /// <summary>The record (or plain layout) in the file, read once.</summary>
    public static BattleRecord Read(FileInfo file, string what = "layout file") => BattleRecord.Load(file.FullName, what);

    /// <summary>
    /// Once the file's layout is known to play: notes a record made by another build of the game and
    /// soldiers that stand inside one another (the battle still plays them as given).
    /// </summary>
    public static void Note(BattleRecord record, UnitLayout layout, CommandIO io)
    {
        if (record.OtherVersionNote() is { } note) Warn(io, note);
        if (LayoutFile.CrowdingNote(layout, Path.GetFileName(record.Source)) is { } crowded) Warn(io, crowded);
    }

    private static void Warn(CommandIO io, string message)
    {
        io.Error.WriteLine("warning: " + message);
        LogSinks.WriteFileOnly(LogLevel.Warning, message);
    }
}
