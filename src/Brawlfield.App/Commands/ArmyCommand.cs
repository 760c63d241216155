using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>army encode FILE</c>: the share code of a layout file, as the last line; <c>army decode CODE
/// --out FILE</c> (CODE or <c>-</c> for standard input): the layout file of a share code. A code from
/// a later version, a damaged one or a bad file is one line on standard error and exit code 2.
/// </summary>
public static class ArmyCommand
{
    public static Command Create(CommandIO io)
    {
        var command = new Command("army", "Share codes of armies: encode a layout file, decode a code");
        var fileArgument = new Argument<FileInfo>("file") { Description = "Layout file (or saved army, or battle record)" };
        var encode = new Command("encode", "Print the share code of a layout file as the last line") { fileArgument };
        encode.SetAction(r => Encode(io, r.GetValue(fileArgument)!));
        var codeArgument = new Argument<string>("code") { Description = "The share code, or - to read it from standard input" };
        var outOption = new Option<FileInfo>("--out") { Description = "The layout file to write", Required = true };
        var decode = new Command("decode", "Write the layout file of a share code") { codeArgument, outOption.WithExtension(".json", "layout") };
        decode.SetAction(r => Decode(io, r.GetValue(codeArgument)!, r.GetValue(outOption)!, Console.In));
        command.Subcommands.Add(encode);
        command.Subcommands.Add(decode);
        return command;
    }

    public static int Encode(CommandIO io, FileInfo file)
    {
        // Checked as a battle would check it: every kind known here (custom kinds included).
        using var run = new BattleRun(0);
        var layout = LayoutFile.Load(file.FullName, run.Runtime.Templates);
        if (layout.TilesLength == 0) throw new CommandFailure($"{file.Name}: there is no soldier to share.");
        io.Out.WriteLine(ShareCode.Encode(layout));
        return ExitCodes.SUCCESS;
    }

    public static int Decode(CommandIO io, string code, FileInfo output, TextReader stdin)
    {
        if (code == "-") code = ReadCapped(stdin);
        UnitLayout layout;
        try { layout = ShareCode.Decode(LastLine(code)); }
        catch (ShareCodeException e) { throw new CommandFailure(e.Message); }
        OptionChecks.EnsureWritable(output, "--out");
        LayoutFile.Save(layout, output.FullName);
        io.Out.WriteLine($"{{\"soldiers\":{layout.TilesLength},\"team1\":{layout.NumberOfUnitsInTeam(1)},\"team2\":{layout.NumberOfUnitsInTeam(2)},\"out\":{System.Text.Json.JsonSerializer.Serialize(output.FullName)}}}");
        return ExitCodes.SUCCESS;
    }

    /// <summary>The last line with text (so <c>army encode</c>'s whole output can be piped in).</summary>
    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    private static string ReadCapped(TextReader reader)
    {
        var buffer = new char[1 << 14];
        var text = new System.Text.StringBuilder();
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Append(buffer, 0, n);
            if (text.Length > LayoutFile.MAX_FILE_BYTES) throw new CommandFailure("Standard input holds more than a share code.");
        }
        return text.ToString();
    }
}
