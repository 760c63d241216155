/*
 * Runs the units, units new, duel and balance commands through AppRun and reads their JSON lines.
 * The first test holds the listing against UnitCatalog and Factions, the second carries one custom
 * kind from creation through listing, duel and pricing, and the theory checks that bad input is
 * refused without saving anything. Saved kinds land in the data folder under AppRun.Home, which
 * the tests share, so a kind made by one test can appear in another's listing.
 */
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.App.Tests;

public class UnitsCommandTests
{
    private static readonly string[] Kinds = ["melee", "ranged", "siege", "vehicle", "mount", "creature", "hero"];

    [Fact]
    public void Units_prints_one_line_per_kind_of_the_table_in_id_order_with_exactly_the_agreed_fields()
    {
        var r = AppRun.Run("units");
        Assert.Equal(0, r.Code);
        // Custom kinds other tests of this assembly save follow the catalogue's lines.
        var lines = r.OutLines.Where(l => !l.Contains("\"custom\":true", StringComparison.Ordinal)).ToArray();
        // With custom kinds filtered out, the counts must match, so a kind missing from the
        // listing fails here even if the remaining lines are right.
        Assert.Equal(UnitCatalog.All.Count, lines.Length);
        // Starts at the lowest int so that the first line passes whatever its value; the strict
        // comparison below then rejects duplicates as well as wrong order.
        int previous = int.MinValue;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // The comparison covers order as well as names, so moving a field or adding one to
            // catalogue lines fails.
            Assert.Equal(new[] { "id", "value", "path", "cost", "health", "kind" }, names);
            var id = Enum.Parse<UnitID>(doc.RootElement.GetProperty("id").GetString()!);
            int value = doc.RootElement.GetProperty("value").GetInt32();
            Assert.Equal((int)id, value);
            Assert.True(value > previous, $"{id} is out of order");
            previous = value;
            var stats = UnitCatalog.Get(id);
            Assert.Equal(Factions.PathOf(id), doc.RootElement.GetProperty("path").GetString());
            Assert.Equal(stats.Cost, doc.RootElement.GetProperty("cost").GetInt32());
            Assert.Equal(stats.Health, doc.RootElement.GetProperty("health").GetSingle());
            Assert.Contains(doc.RootElement.GetProperty("kind").GetString(), Kinds);
        }
        // The exact shape: no spaces, whole numbers without a decimal point.
        var archer = UnitCatalog.Get(UnitID.Crusaders_Archer);
        // Contains on an array of lines looks for a whole equal line, not a fragment. Cost and
        // health come from the catalogue, so rebalancing does not break this, while the "0.##"
        // format with the invariant culture gives 120 or 87.5 on any machine.
        Assert.Contains("{\"id\":\"Crusaders_Archer\",\"value\":10,\"path\":\"Units/Crusaders/Archer\",\"cost\":" + archer.Cost
            + ",\"health\":" + archer.Health.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ",\"kind\":\"ranged\"}", lines);
    }

    [Fact]
    public void Units_new_saves_a_kind_that_units_lists_duel_fields_and_balance_prices_by_its_id()
    {
        // The steps below depend on this one: the id is what the later commands use to find the
        // kind, and the cost of 300 decides the duel's head count.
        var made = AppRun.Run("units", "new", "--base", "Units/Viking/Viking", "--name", "Cmd_Viking", "--size", "1.4", "--health", "400",
            "--weapon", "katana", "--cost", "300");
        Assert.True(made.Code == 0, made.Err);
        using (var doc = JsonDocument.Parse(Assert.Single(made.OutLines)))
        {
            Assert.Equal("Cmd_Viking", doc.RootElement.GetProperty("id").GetString());
            Assert.Equal("Units/Custom/Cmd_Viking", doc.RootElement.GetProperty("path").GetString());
            Assert.True(doc.RootElement.GetProperty("custom").GetBoolean());
        }
        Assert.True(File.Exists(Path.Combine(AppRun.Home, "data", "units", "Cmd_Viking.json")));

        var listed = AppRun.Run("units");
        Assert.Contains(listed.OutLines, l => l.Contains("\"id\":\"Cmd_Viking\"", StringComparison.Ordinal) && l.EndsWith("\"custom\":true}", StringComparison.Ordinal));

        // The ids go in, but the output names the paths. A budget of 600 at cost 300 gives count_a
        // 2; count_b 3 follows from the catalogue cost of Viking_Viking, so changing that cost can
        // break the expected line.
        var duel = AppRun.Run("duel", "--a", "Cmd_Viking", "--b", "Viking_Viking", "--budget", "600", "--rounds", "2");
        Assert.True(duel.Code == 0, duel.Err);
        Assert.StartsWith("{\"a\":\"Units/Custom/Cmd_Viking\",\"b\":\"Units/Viking/Viking\",\"count_a\":2,\"count_b\":3", duel.OutLines[0]);

        var priced = AppRun.Run("balance", "--kind", "Cmd_Viking", "--rounds", "1", "--budget", "600");
        Assert.True(priced.Code == 0, priced.Err);
        // The result is read from the last line, so balance may print other lines before it.
        using var last = JsonDocument.Parse(priced.OutLines[^1]);
        Assert.True(last.RootElement.GetProperty("proposed_cost").GetInt32() > 0);
        Assert.Equal(3, last.RootElement.GetProperty("win_rates").EnumerateObject().Count());
    }

    [Theory]
    [InlineData("--size", "1.7", "--size")]
    [InlineData("--health", "0", "--health")]
    [InlineData("--weapon", "laser", "--weapon")]
    [InlineData("--hands", "3", "--hands")]
    [InlineData("--attack-interval", "0.05", "--attack-interval")]
    [InlineData("--name", "Bad/Name", "--name")]
    [InlineData("--name", "Archer", "--name")]
    [InlineData("--base", "Units/Viking/Dragon", "--base")]
    public void Units_new_refuses_a_bad_value_or_name_in_one_line_with_exit_code_2(string option, string value, string named)
    {
        var args = new List<string> { "units", "new", "--base", "Viking_Viking", "--name", "Refused_One" };
        int at = args.IndexOf(option);
        // An option already in the valid base line has its value replaced, so it is not given
        // twice: --name sits at index 4, so index 5 changes. For --size IndexOf gives -1 and the
        // pair is appended.
        if (at >= 0) args[at + 1] = value; else args.AddRange([option, value]);
        var r = AppRun.Run([.. args]);
        Assert.Equal(2, r.Code);
        Assert.Contains(named, Assert.Single(r.ErrLines));
        Assert.Empty(r.Out);
        // A refusal must come before the save, or the kind would turn up in later listings.
        Assert.False(File.Exists(Path.Combine(AppRun.Home, "data", "units", "Refused_One.json")));
    }
}
