/*
 * Checks simulate's --seeds option: a parallel range must print what separate runs with --seed
 * print, and malformed ranges or clashing options end with code 2.
 */
namespace Brawlfield.App.Tests;

public class SeedRangeTests
{
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    [Fact]
    public void A_seed_range_side_by_side_prints_each_seeds_own_result_line_in_seed_order()
    {
        // "-1-2" means -1 to 2: the first dash is a sign, the second the separator.
        var side = AppRun.Run("simulate", "--layout", Army, "--seeds", "-1-2", "--parallel", "--max-seconds", "40");
        Assert.Equal(0, side.Code);
        var expected = new[] { -1, 0, 1, 2 }.Select(seed =>
        {
            var one = AppRun.Run("simulate", "--layout", Army, "--seed", seed.ToString(), "--max-seconds", "40");
            Assert.Equal(0, one.Code);
            // Cutting the single run's opening brace with [1..] lets the seed go in front as the
            // first field, giving {"seed":-1,"winner":...
            return "{\"seed\":" + seed + "," + Assert.Single(one.OutLines)[1..];
        });
        Assert.Equal(expected, side.OutLines);
    }

    /// <summary>
    /// The rows are a reversed range, one without numbers and one with too many seeds.
    /// </summary>
    [Theory]
    [InlineData("5-3")]
    [InlineData("a-b")]
    [InlineData("1-200000")]
    public void A_bad_seed_range_is_one_clear_line(string range)
    {
        var r = AppRun.Run("simulate", "--layout", Army, "--seeds", range);
        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        Assert.Contains("--seeds must be a range", Assert.Single(r.ErrLines));
    }

    [Fact]
    public void Parallel_without_a_range_and_both_seed_options_are_refused()
    {
        Assert.Equal(2, AppRun.Run("simulate", "--layout", Army, "--parallel").Code);
        Assert.Equal(2, AppRun.Run("simulate", "--layout", Army, "--seed", "1", "--seeds", "1-2").Code);
    }
}
