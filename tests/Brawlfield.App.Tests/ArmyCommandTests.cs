/*
 * Checks that soldiers survive the trip from a layout file into an army share code and back, and
 * that bad codes and bad layouts are refused with exit code 2. Commands run in-process through
 * AppRun, except one decode that is called directly so that a StringReader can take the place of
 * standard input. The round trip compares parsed soldiers, so the decoded file need not repeat the
 * example's text.
 */
using System.Text.Json;
using Brawlfield.App.Commands;


namespace Brawlfield.App.Tests;

public class ArmyCommandTests
{
    private static (string Path, int Team, double[] Position)[] Soldiers(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("units").EnumerateArray()
            .Select(u => (u.GetProperty("path").GetString()!, u.GetProperty("team").GetInt32(),
                u.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray()))
            .ToArray();
    }

    private static string Example(string name)
    {
        // Climbs from the test binaries' folder until a folder holds Brawlfield.slnx, so the depth
        // of the build output does not matter. Parent is null at the root, which ends the loop and
        // leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brawlfield.slnx"))) return Path.Combine(d.FullName, "examples", name);
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Encode_then_decode_through_standard_input_writes_the_same_soldiers()
    {
        var example = Example("ranged.json");
        var encoded = AppRun.Run("army", "encode", example);
        Assert.Equal(0, encoded.Code);
        var output = Path.Combine(AppRun.Home, "decoded", Guid.NewGuid().ToString("N")[..8], "x.json");
        var stdout = new StringWriter();
        // The "-" makes Decode take the code from the reader, which holds all that encode printed.
        // The test does not make the output's folder, so Decode has to.
        int code = ArmyCommand.Decode(new CommandIO(stdout, new StringWriter()), "-", new FileInfo(output), new StringReader(encoded.Out));
        Assert.Equal(0, code);
        var before = Soldiers(example);
        var after = Soldiers(output);
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].Path, after[i].Path);
            Assert.Equal(before[i].Team, after[i].Team);
            // Coordinates may move by up to 0.005 in the code: 1.234 may come back as 1.23, but
            // not as 1.24.
            for (int k = 0; k < 3; k++) Assert.Equal(before[i].Position[k], after[i].Position[k], 0.005);
        }
        // The code on the command line decodes the same.
        var again = Path.ChangeExtension(output, ".2.json");
        Assert.Equal(0, AppRun.Run("army", "decode", encoded.OutLines[^1], "--out", again).Code);
        Assert.Equal(File.ReadAllText(output), File.ReadAllText(again));
    }

    [Theory]
    [InlineData("BF9.AAAA", "later version")]
    [InlineData("BF1.AAAAAAAA", "damaged")]
    [InlineData("not a code", "Not an army share code")]
    public void A_refused_code_is_one_line_on_standard_error_exit_2_and_no_file(string code, string message)
    {
        var output = Path.Combine(AppRun.Home, "refused", Guid.NewGuid().ToString("N")[..8] + ".json");
        var r = AppRun.Run("army", "decode", code, "--out", output);
        Assert.Equal(2, r.Code);
        Assert.Contains(message, Assert.Single(r.ErrLines), StringComparison.Ordinal);
        Assert.Empty(r.Out);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Encode_refuses_a_bad_layout_file_with_exit_2()
    {
        // The layout is well-formed JSON, so the unknown path is what gets it refused, and the
        // error has to name that path.
        var file = AppRun.TempFile("bad.json", "{\"units\":[{\"path\":\"Units/Nope/Nope\",\"team\":1,\"position\":[0,0,0]}]}");
        var r = AppRun.Run("army", "encode", file);
        Assert.Equal(2, r.Code);
        Assert.Contains("Units/Nope/Nope", r.Err, StringComparison.Ordinal);
    }
}
