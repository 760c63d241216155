/*
 * Covers simulate's --stats output, the arena command run without a window, and the refusals of
 * replay. The statistics test ties three runs together: a plain one, one with --stats, and one
 * from a battle record that carries the seed itself. All of them must agree, which holds only
 * while a battle depends on nothing but its layout, seed and time cap.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brawlfield.App.Tests;

public class StatsAndReplayCommandTests
{
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    [Fact]
    public void Simulate_with_stats_keeps_the_result_line_and_adds_one_statistics_object_that_a_record_file_reproduces()
    {
        var plain = AppRun.Run("simulate", "--layout", Army, "--seed", "3", "--max-seconds", "40");
        var withStats = AppRun.Run("simulate", "--layout", Army, "--seed", "3", "--max-seconds", "40", "--stats");
        Assert.Equal(0, withStats.Code);
        Assert.Equal(2, withStats.OutLines.Length);
        // Asking for statistics must not disturb the battle, so the first line has to equal that
        // of the plain run.
        Assert.Equal(Assert.Single(plain.OutLines), withStats.OutLines[0]);
        using (var doc = JsonDocument.Parse(withStats.OutLines[1]))
        {
            var teams = doc.RootElement.GetProperty("teams");
            // Team 1's kills are counted apart from team 2's losses, and with two teams the
            // figures must match.
            Assert.Equal(teams.GetProperty("1").GetProperty("kills").GetInt32(), teams.GetProperty("2").GetProperty("lost").GetInt32());
            Assert.Equal(10, teams.GetProperty("2").GetProperty("fielded").GetInt32());
            Assert.True(doc.RootElement.GetProperty("timeline").GetArrayLength() > 0);
        }
        // A battle record is a layout with its seed: read with no --seed it plays that seed.
        var record = AppRun.TempFile("battle.json", "{\"seed\":3," + File.ReadAllText(Army).TrimStart()[1..]);
        // The record is the army file with its opening brace cut off and {"seed":3, put in front,
        // so the units are identical and both output lines must match those of the run with --seed
        // 3.
        var fromRecord = AppRun.Run("simulate", "--layout", record, "--max-seconds", "40", "--stats");
        Assert.Equal(withStats.OutLines, fromRecord.OutLines);
    }

    [Theory]
    [InlineData("--seeds", "1-2")]
    public void Stats_refuse_a_seed_range(params string[] extra)
    {
        // The spread joins the row's values to the fixed arguments in one array.
        var r = AppRun.Run(["simulate", "--layout", Army, "--stats", .. extra]);
        Assert.Equal(2, r.Code);
        Assert.Contains("--stats", r.Err);
    }

    [Fact]
    public void The_headless_arena_prints_one_exact_line_per_simulated_minute()
    {
        // 125 seconds hold two full minutes; the 5 left over print no line.
        var r = AppRun.Run("arena", "--seconds", "125", "--seed", "2");
        Assert.Equal(0, r.Code);
        Assert.Equal(2, r.OutLines.Length);
        for (int i = 0; i < 2; i++)
        {
            var m = Regex.Match(r.OutLines[i], @"^\{""t"":(\d+),""alive"":(\d+),""spawned"":(\d+),""bodies"":(\d+),""managed_mb"":(\d+\.\d)\}$");
            Assert.True(m.Success, r.OutLines[i]);
            // The lines are stamped at the end of each minute: 60, then 120.
            Assert.Equal(60 * (i + 1), int.Parse(m.Groups[1].Value));
            Assert.InRange(int.Parse(m.Groups[2].Value), 1, 48);
            // The spawned count has to be at least 24 by the first minute already.
            Assert.True(int.Parse(m.Groups[3].Value) >= 24);
        }
    }

    /// <summary>
    /// Each row is a complete command line, passed to Run unchanged.
    /// </summary>
    [Theory]
    [InlineData("arena", "--seconds", "0")]
    [InlineData("arena", "--seconds", "-3")]
    [InlineData("arena", "--seconds", "100000")]
    [InlineData("arena", "--out", "x.png")]
    public void Bad_arena_options_are_refused(params string[] args)
    {
        var r = AppRun.Run(args);
        Assert.Equal(2, r.Code);
        Assert.Single(r.ErrLines);
    }

    [Fact]
    public void Replaying_a_missing_or_broken_record_is_one_line_and_exit_code_2()
    {
        var missing = AppRun.Run("replay", Path.Combine(AppRun.Home, "nowhere.json"));
        Assert.Equal(2, missing.Code);
        Assert.Single(missing.ErrLines);
        var broken = AppRun.Run("replay", AppRun.TempFile("bad.json", "{\"seed\":\"x\",\"units\":[]}"));
        Assert.Equal(2, broken.Code);
        // The units array is empty too, so the message must name the seed to show that the text
        // "x" was what got refused.
        Assert.Contains("seed", broken.Err);
    }
}
