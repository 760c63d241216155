/*
 * Checks the command line's contract: a bad option value gives exit code 2 and one clear line
 * before any work starts, and a good screenshot prints nothing but the picture's path on standard
 * output. The refusals run in-process through AppRun from a table of arguments and messages. The
 * screenshot runs the built program as a separate process, under an attribute that skips the test
 * when no window can be opened.
 */
using System.Diagnostics;
using Brawlfield.Engine;

namespace Brawlfield.App.Tests;

/// <summary>Needs a display (Xvfb in the test script); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // The check runs as the attribute is constructed, before the test body. A Skip text makes
        // xUnit report the test as skipped with this reason; left null, the test runs.
        if (!WindowHost.CanOpenWindow) Skip = "No display for a window (set DISPLAY, e.g. to an Xvfb server).";
    }
}

public class CommandLineTests
{
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    /// <summary>
    /// The expected texts are parts of the line, so "--mode must be one of clash, " holds whatever
    /// modes follow. NaN has its own rows because comparisons such as NaN &lt;= 0 and NaN &gt; 3600
    /// are both false, so a check for values out of range would let it through. The last row puts a
    /// folder beneath a file, which cannot be made whatever the user's rights.
    /// </summary>
    public static TheoryData<string[], string> BadValues() => new()
    {
        { ["bench", "--seconds", "0"], "--seconds must be a number above 0 and at most 3600 (got 0)" },
        { ["bench", "--seconds", "-1"], "--seconds must be a number above 0 and at most 3600 (got -1)" },
        { ["bench", "--seconds", "NaN"], "--seconds must be a number above 0 and at most 3600 (got NaN)" },
        { ["bench", "--seconds", "1e9"], "--seconds must be a number above 0 and at most 3600 (got 1e9)" },
        { ["bench", "--mode", "brawl2"], "--mode must be one of clash, " },
        { ["bench", "--soldiers", "1"], "--soldiers must be a whole number from 2 to 20000 (got 1)" },
        { ["bench", "--soldiers", "100000"], "--soldiers must be a whole number from 2 to 20000 (got 100000)" },
        { ["simulate", "--layout", Army, "--max-seconds", "-1"], "--max-seconds must be a number above 0 and at most 86400 (got -1)" },
        { ["simulate", "--layout", Army, "--max-seconds", "NaN"], "--max-seconds must be a number above 0 and at most 86400 (got NaN)" },
        { ["simulate", "--layout", Army, "--seed", "5x"], "--seed must be a whole number from -2147483648 to 2147483647 (got 5x)" },
        { ["screenshot", "--out", "battle.jpg"], "--out must name a PNG file ending in .png (got 'battle.jpg')" },
        { ["screenshot", "--out", "battle.png", "--seconds", "-2"], "--seconds must be a number from 0 to 3600 (got -2)" },
        { ["screenshot", "--out", Path.Combine(Army, "sub", "battle.png")], "--out: cannot write" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_one_clear_line_before_any_work(string[] args, string expected)
    {
        var started = Stopwatch.StartNew();
        var r = AppRun.Run(args);
        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        Assert.Contains(expected, Assert.Single(r.ErrLines));
        // The time limit catches a check that runs only after a battle: its message would be
        // right, but late.
        Assert.True(started.Elapsed.TotalSeconds < 20, "the check came after the work");
    }

    [WindowFact]
    public void Screenshot_prints_only_the_picture_path_on_standard_output_and_writes_a_png()
    {
        var png = Path.Combine(AppRun.Home, "shots", "battle.png");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Brawlfield.App.dll"), "screenshot", "--out", png, "--seconds", "0.2"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.Environment["BRAWLFIELD_HOME"] = AppRun.Home;
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        // The whole output is compared, so one stray log line on standard output fails the test
        // and would break scripts that read the path.
        Assert.Equal(png + Environment.NewLine, output);
        var head = File.ReadAllBytes(png)[..4];
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head);
    }
}
