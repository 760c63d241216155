/*
 * Runs soak, which plays a row of battles from consecutive seeds and ends with a summary line, and
 * checks its format, its repeatability and its refusals. The two patterns also check for faults,
 * because they accept only zero exceptions and zero non-finite values.
 */
using System.Text.RegularExpressions;

namespace Brawlfield.App.Tests;

public class SoakTests
{
    private static readonly Regex BattleLine = new(
        @"^\{""battle"":(\d+),""seed"":(-?\d+),""soldiers"":(\d+),""winner"":[012],""seconds"":\d+\.\d\d,""exceptions"":0,""exception"":null,""non_finite"":0,""timeout"":(true|false)\}$");
    /// <summary>
    /// The memory figure may differ between runs, which is why the replay below compares only the
    /// four battle lines.
    /// </summary>
    private static readonly Regex Summary = new(
        @"^\{""battles"":4,""exceptions"":0,""non_finite"":0,""timeouts"":\d,""max_managed_mb"":\d+\.\d\}$");

    [Fact]
    public void A_small_soak_plays_each_battle_from_its_own_seed_reports_no_faults_and_replays_line_for_line()
    {
        string[] args = ["soak", "--battles", "4", "--seed", "-2", "--max-seconds", "20"];
        var first = AppRun.Run(args);
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(5, first.OutLines.Length);
        for (int i = 0; i < 4; i++)
        {
            var m = BattleLine.Match(first.OutLines[i]);
            Assert.True(m.Success, first.OutLines[i]);
            Assert.Equal(i.ToString(), m.Groups[1].Value);
            // Battle i uses the starting seed plus i, so --seed -2 gives -2, -1, 0 and 1.
            Assert.Equal((i - 2).ToString(), m.Groups[2].Value);
            Assert.InRange(int.Parse(m.Groups[3].Value), 2, 200);
        }
        Assert.Matches(Summary, first.OutLines[4]);

        var again = AppRun.Run(args);
        Assert.Equal(first.OutLines[..4], again.OutLines[..4]);

        // A battle replays alone from its reported seed.
        var alone = AppRun.Run("soak", "--battles", "1", "--seed", "0", "--max-seconds", "20");
        // Battle 2 had seed -2 + 2 = 0. Run alone it is numbered 0, so that field is rewritten
        // before the lines are compared.
        Assert.Equal(first.OutLines[2].Replace("\"battle\":2,", "\"battle\":0,"), alone.OutLines[0]);
    }

    [Theory]
    [InlineData("--battles", "0")]
    [InlineData("--battles", "-3")]
    [InlineData("--battles", "100001")]
    [InlineData("--max-seconds", "0")]
    [InlineData("--max-seconds", "NaN")]
    public void Bad_soak_values_are_one_clear_line(string option, string value)
    {
        // The --max-seconds rows get a valid --battles, so the value under test is the only bad
        // one.
        var args = option == "--battles" ? new[] { "soak", option, value } : new[] { "soak", "--battles", "1", option, value };
        var r = AppRun.Run(args);
        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        Assert.Contains(option + " must be", Assert.Single(r.ErrLines));
    }
}
