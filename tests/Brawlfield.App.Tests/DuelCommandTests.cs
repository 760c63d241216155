/*
 * Runs the duel command, in which two kinds of unit meet with as many soldiers as the same budget
 * buys each, and checks its single result line and its refusals. Costs come from UnitCatalog
 * rather than fixed numbers, so rebalancing a unit does not break the expected counts.
 */
using System.Text.RegularExpressions;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.App.Tests;

public class DuelCommandTests
{
    [Fact]
    public void Duel_prints_one_line_of_exactly_the_agreed_fields_with_equal_money_and_every_round_counted()
    {
        var axe = UnitCatalog.Get(UnitID.Viking_Axe);
        var peasant = UnitCatalog.Get(UnitID.Crusaders_Peasant);
        const int budget = 130;
        var r = AppRun.Run("duel", "--a", axe.Path, "--b", peasant.Path, "--budget", budget.ToString(), "--rounds", "2", "--seed", "3");
        Assert.Equal(0, r.Code);
        var line = Assert.Single(r.OutLines);
        var m = Regex.Match(line, "^\\{\"a\":\"Units/Viking/Axe\",\"b\":\"Units/Crusaders/Peasant\",\"count_a\":(\\d+),\"count_b\":(\\d+)," +
            "\"wins_a\":(\\d+),\"wins_b\":(\\d+),\"draws\":(\\d+),\"mean_seconds\":\\d+\\.\\d\\d\\}$");
        Assert.True(m.Success, line);
        int N(int g) => int.Parse(m.Groups[g].Value);
        // Integer division drops the money left over: at a cost of 60, a budget of 130 would buy
        // 2.
        Assert.Equal(budget / axe.Cost, N(1));
        Assert.Equal(budget / peasant.Cost, N(2));
        Assert.True(N(1) * axe.Cost <= budget && N(2) * peasant.Cost <= budget);
        // Wins of a, wins of b and draws must add up to the 2 rounds asked for.
        Assert.Equal(2, N(3) + N(4) + N(5));
        // The same seed plays the same rounds.
        Assert.Equal(line, Assert.Single(AppRun.Run("duel", "--a", axe.Path, "--b", peasant.Path, "--budget", budget.ToString(), "--rounds", "2", "--seed", "3").OutLines));
    }

    [Theory]
    [InlineData("Units/Viking/Nobody", "1000", "1", "--a Units/Viking/Nobody")]
    [InlineData("Units/Misc/Orlenna", "100", "1", "buys no Units/Misc/Orlenna")]
    [InlineData("Units/Viking/Axe", "0", "1", "--budget")]
    [InlineData("Units/Viking/Axe", "1000", "0", "--rounds")]
    public void Duel_refuses_bad_input_with_one_line_and_exit_code_2(string a, string budget, string rounds, string says)
    {
        // Guards the second row, which relies on a budget of 100 being too small for even one of
        // this unit. Should its cost fall that low, this fails first and shows why.
        Assert.True(UnitCatalog.Get(UnitID.Misc_Orlenna).Cost > 100);
        var r = AppRun.Run("duel", "--a", a, "--b", "Units/Crusaders/Peasant", "--budget", budget, "--rounds", rounds);
        Assert.Equal(2, r.Code);
        Assert.Contains(says, Assert.Single(r.ErrLines));
        Assert.Empty(r.Out);
    }
}
