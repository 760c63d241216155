/*
 * Checks that a seed decides the battle: the same one repeats its result line, a different one
 * changes it.
 */
namespace Brawlfield.App.Tests;

public class SeedTests
{
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    private static string Simulate(int seed)
    {
        var r = AppRun.Run("simulate", "--layout", Army, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-seconds", "40");
        Assert.Equal(0, r.Code);
        return Assert.Single(r.OutLines);
    }

    /// <summary>
    /// 5 and -5 would play alike if the sign were dropped. int.MinValue has no positive
    /// counterpart, so Math.Abs would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(5, -5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Opposite_seeds_play_different_battles_and_each_replays_exactly(int seed, int other)
    {
        var first = Simulate(seed);
        Assert.NotEqual(first, Simulate(other));
        Assert.Equal(first, Simulate(seed));
    }
}
