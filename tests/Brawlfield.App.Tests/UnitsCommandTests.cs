/*
 * Compares each line that units prints with the game's own tables: UnitCatalog for cost and
 * health, Factions for the path, and the UnitID enum for name and value. The loop checks the
 * parsed values, and the last assertion checks the exact text of one line, since parsing would
 * hide spaces and number formats.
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
        var lines = r.OutLines;
        Assert.Equal(UnitCatalog.All.Count, lines.Length);
        // Starts below each possible id so the first line passes; the strict comparison then
        // catches duplicates as well as wrong order.
        int previous = int.MinValue;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // Order counts here, so a new field has to be added to this list in its place.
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
        // Contains looks for an array element equal to the whole line, not for a part of one. The
        // format "0.##" writes a health of 80 as 80 and 80.5 as 80.5.
        Assert.Contains("{\"id\":\"Crusaders_Archer\",\"value\":10,\"path\":\"Units/Crusaders/Archer\",\"cost\":" + archer.Cost
            + ",\"health\":" + archer.Health.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ",\"kind\":\"ranged\"}", lines);
    }
}
