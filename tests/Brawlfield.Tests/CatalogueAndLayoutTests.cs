/*
 * Checks how soldiers and armies are described outside a fight: unit paths and identifiers, the
 * records in a UnitLayout, the JSON files they are saved to, and the registered melee templates.
 * Tests that need game objects or templates open a BattleFixture first and pass its template
 * library to LayoutFile, while the plain text rules are called directly. A Unit record is made
 * either from a preview object in the scene or from a path, team, position and rotation, and the
 * tests use both forms.
 */
using Brawlfield.Cameras;

namespace Brawlfield.Tests;

public class CatalogueAndLayoutTests
{
    /// <summary>
    /// An underscore anywhere makes the first character go, whatever it is: "Vik_ing/Axe" loses its
    /// V and keeps the underscore.
    /// </summary>
    [Theory]
    [InlineData("_Viking/Axe", "Viking/Axe")]
    [InlineData("Viking/Axe", "Viking/Axe")]
    [InlineData("Vik_ing/Axe", "ik_ing/Axe")]
    public void UnitReplacer_drops_the_first_character_of_paths_with_an_underscore(string given, string expected) =>
        Assert.Equal(expected, UnitReplacer.Normalize(given));

    [Fact]
    public void UnitID_names_join_faction_and_display_name_and_split_back()
    {
        Assert.Equal(UnitID.Crusaders_Footman, Factions.ToUnitID("Crusaders", "Footman"));
        // Pinning the number makes the test fail if the enum is reordered or a member is inserted
        // earlier.
        Assert.Equal(14, (int)UnitID.Crusaders_Footman);
        Assert.Equal(("Asia", "SamuraiMaster"), Factions.Split(UnitID.Asia_SamuraiMaster));
        Assert.Throws<ArgumentException>(() => Factions.ToUnitID("Viking", "Nobody"));
        // The lower-case folder name still finds the faction.
        Assert.Equal("十字军", Factions.ByFolder("crusaders").Caption);
    }

    [Fact]
    public void Layout_counts_merges_removes_and_clears_by_team()
    {
        using var f = new BattleFixture();
        var root = new GameObject("Layout");
        // Makes a preview as a soldier inside a tagged box, with its price on the soldier's
        // UnitUIInfo, which is where the totals returned by Clear come from.
        Unit Place(int team, int cost)
        {
            var box = new GameObject("Box", root.Transform);
            box.AddComponent<EditorFirstTAG>();
            var soldier = new GameObject("Soldier", box.Transform);
            soldier.AddComponent<Units.UnitUIInfo>().Cost = cost;
            return new Unit(soldier, "Units/Viking/Axe", team);
        }
        var player = new UnitLayout();
        Assert.Equal(0, player.NumberOfUnitsInTeam(1));
        var a = Place(1, 10); var b = Place(2, 20); var c = Place(2, 30); var d = Place(1, 40);
        player.SetTile(a); player.SetTile(b);
        var enemy = new UnitLayout(new List<Unit> { c, d });
        var merged = player.Merge(enemy);
        // The merged layout lists the player's two records first as new Unit objects that share
        // the preview, then the other layout's records as the same objects.
        Assert.Equal(4, merged.TilesLength);
        Assert.NotSame(a, merged.GetTileAtIndex(0));
        Assert.Same(a.TempTransformObject, merged.GetTileAtIndex(0).TempTransformObject);
        Assert.Same(c, merged.GetTileAtIndex(2));
        Assert.True(merged.RemoveTile(merged.GetTileAtIndex(1)));
        // Removing the copy of b from the merged layout leaves the player's own layout at two
        // records.
        Assert.Equal(2, player.TilesLength);
        // Records are matched by identity, so a copy with the same content is not found.
        Assert.False(player.RemoveTile(new Unit(b)));          // equal content, other object

        var all = new UnitLayout(new List<Unit> { Place(1, 1), Place(2, 2), Place(1, 4), Place(2, 8) });
        var kept = all.TilesArray.Where(u => u.TeamIndex == 2).ToArray();
        // Costs 1, 2, 4 and 8 give every selection its own sum: team 1 is 1 + 4 = 5, and clearing
        // with 0 then returns the remaining 2 + 8 = 10.
        Assert.Equal(5, all.Clear(1));
        Assert.Equal(kept, all.TilesArray);
        Assert.Equal(10, all.Clear(0));
        Assert.Equal(0, all.TilesLength);
        // Clear(-1) returns the 3 of a team 1 soldier, so here it takes every team as 0 does.
        Assert.Equal(0, new UnitLayout(new List<Unit> { Place(1, 3) }).Clear(-1) - 3);
    }

    [Fact]
    public void RealPosition_is_captured_while_RealRotation_follows_the_preview()
    {
        using var f = new BattleFixture();
        var go = new GameObject("preview");
        go.Transform.Position = new Vector3(1, 2, 3);
        var unit = new Unit(go, "Units/Viking/Axe", 1);
        // The record keeps the position from its construction, so moving the preview later has no
        // effect, whereas turning it shows at once in RealRotation.
        go.Transform.Position = new Vector3(9, 9, 9);
        go.Transform.Rotation = Maths.Euler(0, 45, 0);
        Assert.Equal(new Vector3(1, 2, 3), unit.RealPosition);
        Assert.True(Maths.Angle(unit.RealRotation, Maths.Euler(0, 45, 0)) < 0.01f);
    }

    [Fact]
    public void Layout_files_round_trip()
    {
        using var f = new BattleFixture();
        var layout = new UnitLayout();
        layout.SetTile(new Unit("Units/Viking/Axe", 1, new Vector3(-8, 0, 0), Maths.Euler(0, 90, 0)));
        // The lower-case path checks that loading finds a template whatever the case of its path.
        layout.SetTile(new Unit("units/asia/samurai", 2, new Vector3(8, 0, 1.5f), Maths.Euler(0, 270, 0)));
        // A fresh GUID in the name keeps parallel runs from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"layout-{Guid.NewGuid():N}.json");
        try
        {
            LayoutFile.Save(layout, file);
            var text = File.ReadAllText(file);
            Assert.True(text.Contains("\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-8,0,0],\"rotation\":[0,90,0]"), text);
            var back = LayoutFile.Load(file, f.Runtime.Templates);
            Assert.Equal(2, back.TilesLength);
            Assert.Equal(new Vector3(8, 0, 1.5f), back.GetTileAtIndex(1).RealPosition);
            Assert.Equal(2, back.GetTileAtIndex(1).TeamIndex);
            // 270 and -90 degrees are the same turn, so the angle between the rotations is
            // compared rather than their components.
            Assert.True(Maths.Angle(back.GetTileAtIndex(1).RealRotation, Maths.Euler(0, -90, 0)) < 0.01f);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Records are counted from 0, so the second one is reported as "record 1". Each message must
    /// also start with the file name given to Parse.
    /// </summary>
    [Theory]
    [InlineData("{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[0,0,0]},{\"path\":\"Units/Viking/Nobody\",\"team\":2,\"position\":[1,0,0]}]}", "record 1 (Units/Viking/Nobody)")]
    [InlineData("{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":3,\"position\":[0,0,0]}]}", "\"team\" must be 1 or 2, not 3")]
    [InlineData("{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[0,0]}]}", "\"position\" must be an array of three numbers")]
    [InlineData("{\"units\":[{\"path\":\"Units/Viking/Axe\",\"team\":1}]}", "\"position\" is missing")]
    [InlineData("{\"units\":[{\"path\":\"Units/Viking/Axe\",", "not valid JSON")]
    [InlineData("[1,2]", "\"units\" array")]
    public void Bad_layout_files_name_the_fault_and_the_record(string json, string expected)
    {
        using var f = new BattleFixture();
        var e = Assert.Throws<LayoutFileException>(() => LayoutFile.Parse(json, f.Runtime.Templates, "army.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("army.json", e.Message);
    }

    /// <summary>
    /// Outer spaces are trimmed and forbidden characters removed, not replaced, so "Blue / Red!"
    /// keeps both spaces around the lost slash. Device names are refused in any case, but only as
    /// whole names: "COM10" passes. A name with nothing left gives null.
    /// </summary>
    [Theory]
    [InlineData("my army", "my army.json")]
    [InlineData("  Blue / Red!  ", "Blue  Red.json")]
    [InlineData("CON", null)]
    [InlineData("nul", null)]
    [InlineData("Com1", null)]
    [InlineData("LPT9 ", null)]
    [InlineData("aux", null)]
    [InlineData("COM10", "COM10.json")]
    [InlineData("CONSOLE", "CONSOLE.json")]
    [InlineData("?!", null)]
    public void Army_names_become_safe_file_names_and_device_names_are_refused(string typed, string? file)
    {
        Assert.Equal(file, PlacementMenu.ArmyFileName(typed));
    }

    [Fact]
    public void Every_melee_kind_is_registered_under_its_faction_folder_with_its_catalogue_record()
    {
        using var f = new BattleFixture();
        var kinds = new[]
        {
            UnitID.Viking_Axe, UnitID.Viking_Barbarian, UnitID.Viking_Headbutter, UnitID.Viking_Viking, UnitID.Crusaders_Footman,
            UnitID.Crusaders_Peasant, UnitID.Crusaders_Thief, UnitID.Greece_Shield, UnitID.Greece_Spearman, UnitID.Greece_Farmer,
            UnitID.Napoleon_Boxer, UnitID.Napoleon_SuperBoxer, UnitID.Asia_Ninja, UnitID.Asia_NinjaMaster, UnitID.Asia_Samurai,
            UnitID.Asia_SamuraiMaster, UnitID.Asia_Taekwondo, UnitID.Misc_DarkPeasant, UnitID.Misc_SuperPeasant,
        };
        var costs = new List<(float Strength, int Cost)>();
        foreach (var id in kinds)
        {
            var (faction, name) = Factions.Split(id);
            var template = Resources.Load("units/" + Factions.ByFolder(faction).PanelName + "/" + name);
            Assert.NotNull(template);
            var info = template!.GetComponent<Units.UnitUIInfo>()!;
            Assert.Equal(name, info.DisplayName, ignoreCase: true);
            Assert.Equal(name, template.Name);
            Assert.NotNull(template.GetComponent<Units.UnitHandler>());
            Assert.NotNull(template.Transform.FindDeep("Bip001 Head")?.GameObject.GetComponent<Collider>());
            Assert.False(string.IsNullOrWhiteSpace(info.description));
            // Strength is health divided by attackSpeed, so a smaller attackSpeed counts as
            // stronger.
            costs.Add((info.health / info.attackSpeed, info.Cost));
        }
        // Cost tracks strength: the dearer half is on average much stronger than the cheaper half.
        var sorted = costs.OrderBy(c => c.Cost).ToList();
        // With nineteen kinds sorted by cost, Take(9) and Skip(10) leave nine on each side and the
        // tenth in neither.
        float cheap = sorted.Take(9).Average(c => c.Strength), dear = sorted.Skip(10).Average(c => c.Strength);
        Assert.True(dear > 2 * cheap, $"{cheap} vs {dear}");
    }
}
