/*
 * Covers the shared services the battle relies on: the named event bus, the two kinds of
 * singleton, the camera's screen shake, and the unit catalogue with its layouts and files. Tests
 * that need game objects create a Battlefield and dispose it at the end. The shake list is static
 * and outlives a Battlefield, so the tests that add shakes call ResetStatic before the first one.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

public class EventBusAndSingletonTests
{
    /// <summary>
    /// A component, so that its handler belongs to a game object that can be destroyed; a bare
    /// lambda has no such owner.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls;
        public void OnEvent() => Calls++;
    }

    /// <summary>
    /// Registrations are a list and not a set: a handler added twice runs twice, and one
    /// StopListening takes away only one of the two. Triggering or stopping an unknown name must
    /// not throw.
    /// </summary>
    [Fact]
    public void Listeners_run_in_order_twice_when_registered_twice_and_unknown_names_do_nothing()
    {
        using var f = new Battlefield();
        var order = new List<string>();
        EventManager.StartListening("Ping", () => order.Add("a"));
        EventManager.StartListening("Ping", () => order.Add("b"));
        Action twice = () => order.Add("c");
        EventManager.StartListening("Ping", twice);
        EventManager.StartListening("Ping", twice);
        EventManager.TriggerEvent("Ping");
        EventManager.TriggerEvent("Nobody");          // nothing registered: nothing happens
        EventManager.StopListening("Nobody", twice);
        Assert.Equal(new[] { "a", "b", "c", "c" }, order);

        EventManager.StopListening("Ping", twice);    // removes one registration
        order.Clear();
        EventManager.TriggerEvent("Ping");
        Assert.Equal(new[] { "a", "b", "c" }, order);
        // The bus lives on a game object of its own, found by this exact name.
        Assert.NotNull(GameObject.Find("EventManager Singleton"));
    }

    [Fact]
    public void A_listener_whose_owner_was_destroyed_is_not_called()
    {
        using var f = new Battlefield();
        var owner = new GameObject("owner").AddComponent<Listener>();
        EventManager.StartListening(GameEvents.DecrementTeam1, owner.OnEvent);
        EventManager.TriggerEvent(GameEvents.DecrementTeam1);
        // The listener is not unregistered; the bus itself has to notice that the owner is gone.
        // The count stays at 1 from the first trigger.
        GameObject.DestroyImmediate(owner.GameObject);
        EventManager.TriggerEvent(GameEvents.DecrementTeam1);
        Assert.Equal(1, owner.Calls);
    }

    [Fact]
    public void A_second_singleton_component_destroys_its_object_and_the_lock_based_one_stops_after_destruction()
    {
        using var f = new Battlefield();
        var bus = EventManager.Instance!;
        var second = new GameObject("second");
        // The newcomer gives way: adding the component destroys its whole game object before
        // AddComponent returns, and the first instance stays in charge. Never put such a component
        // on an object that carries anything else of value.
        second.AddComponent<EventManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(bus, EventManager.Instance);

        var db = UnitDatabase.Instance!;
        Assert.StartsWith("(singleton) ", db.GameObject.Name);
        Assert.Same(db, UnitDatabase.Instance);
        // This kind of singleton does not come back. Once its object is destroyed, Instance yields
        // null and writes a log line, so callers must be ready for null.
        GameObject.DestroyImmediate(db.GameObject);
        Assert.Null(UnitDatabase.Instance);
        Assert.True(f.Runtime.Log.Contains("already destroyed on application quit"));
    }
}

public class ScreenShakeTests
{
    /// <summary>
    /// Shakes of equal strength that differ only in their time, the value AddSorted orders by.
    /// </summary>
    private static List<screenShake.shake> Shakes(params float[] times) => times.Select(t => new screenShake.shake(1, t)).ToList();

    [Fact]
    public void AddSorted_inserts_before_the_longest_shorter_entry_or_appends()
    {
        var list = Shakes(5, 3, 3, 1);
        var four = new screenShake.shake(1, 4);
        list.AddSorted(four);
        // The longest entry shorter than 4 is 3, and it occurs twice. The new shake goes in front
        // of the last of them, giving 5, 3, 4, 3, 1, so with ties the list is not strictly
        // descending.
        Assert.Same(four, list[2]);

        var empty = new List<screenShake.shake>();
        empty.AddSorted(four);
        Assert.Single(empty);

        var longer = Shakes(2, 1);
        var nine = new screenShake.shake(1, 9);
        longer.AddSorted(nine);                // everything is shorter: before the longest of them
        Assert.Same(nine, longer[0]);
        var tiny = new screenShake.shake(1, 0.5f);
        longer.AddSorted(tiny);                // nothing shorter: at the end
        Assert.Same(tiny, longer[^1]);
    }

    [Fact]
    public void Only_the_strongest_shake_fades_and_the_weaker_takes_over_at_full_strength()
    {
        using var f = new Battlefield();
        screenShake.ResetStatic();
        // The first argument is the strength and the second the duration, so the strongest shake
        // that lasts is the short one: 0.3 for 0.2 s against 0.2 for 1 s.
        screenShake.AddShake(0.3f, 0.2f);
        screenShake.AddShake(0.2f, 1f);
        screenShake.AddShake(0.5f, 0f);         // duration 0: removed at the next frame without being applied
        f.Frames(1);
        // Finding the entry by its duration works after a frame because time keeps its starting
        // value while strength falls.
        var strong = screenShake.Shakes.Single(s => s.time == 0.2f);
        var weak = screenShake.Shakes.Single(s => s.time == 1f);
        Assert.Equal(2, screenShake.Shakes.Count);
        Assert.True(strong.strength < 0.3f);
        // Exactly 0.2 and not merely close: a waiting shake is left untouched until it is the
        // strongest.
        Assert.Equal(0.2f, weak.strength);
        // Eleven frames in all outlast the 0.2 s of the strong shake, so it is gone and the weak
        // one has begun to fade.
        f.Frames(10);
        Assert.Single(screenShake.Shakes);
        Assert.True(weak.strength < 0.2f);
    }

    [Fact]
    public void A_death_shake_tilts_the_node_by_at_most_half_a_degree_and_is_gone_after_its_duration()
    {
        using var f = new Battlefield();
        screenShake.ResetStatic();
        var node = GameObject.FindObjectOfType<screenShake>()!.Transform;
        screenShake.AddShake(0.05f, 0.1f);
        f.Frames(1);
        var e = node.LocalEulerAngles;
        // Euler angles come back in the range from 0 to 360, so a tilt of -0.3 reads as 359.7 and
        // is folded back to 0.3 before the comparison.
        float pitch = e.X > 180 ? 360 - e.X : e.X;
        Assert.True(pitch <= 0.5f + 1e-3f, $"pitch {pitch}");
        f.Frames(5);
        Assert.Empty(screenShake.Shakes);
    }
}

/// <summary>
/// Names and ids need no game world and run without a Battlefield; the tests on previews, files and
/// templates create one each.
/// </summary>
public class CatalogueAndLayoutTests
{
    /// <summary>
    /// The third case shows that the position of the underscore does not matter: the V goes and the
    /// underscore stays.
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
        Assert.Equal(14, (int)UnitID.Crusaders_Footman);
        Assert.Equal(("Asia", "SamuraiMaster"), Factions.Split(UnitID.Asia_SamuraiMaster));
        // A faction that exists with a unit that does not is an error, not a default id, so
        // callers cannot carry on with a wrong kind.
        Assert.Throws<ArgumentException>(() => Factions.ToUnitID("Viking", "Nobody"));
        Assert.Equal("十字军", Factions.ByFolder("crusaders").Caption);
    }

    [Fact]
    public void Layout_counts_merges_removes_and_clears_by_team()
    {
        using var f = new Battlefield();
        var root = new GameObject("Layout");
        Unit Place(int team, int cost)
        {
            var box = new GameObject("Box", root.Transform);
            box.AddComponent<EditorFirstTAG>();
            var soldier = new GameObject("Soldier", box.Transform);
            soldier.AddComponent<Units.UnitUIInfo>().Cost = cost;
            return new Unit(soldier, "Units/Viking/Axe", team);
        }
        var player = new UnitLayout();
        // An empty layout must answer 0 for a team instead of failing.
        Assert.Equal(0, player.NumberOfUnitsInTeam(1));
        var a = Place(1, 10); var b = Place(2, 20); var c = Place(2, 30); var d = Place(1, 40);
        player.SetTile(a); player.SetTile(b);
        var enemy = new UnitLayout(new List<Unit> { c, d });
        var merged = player.Merge(enemy);
        Assert.Equal(4, merged.TilesLength);
        Assert.NotSame(a, merged.GetTileAtIndex(0));
        // Original and copy point at the same preview, so a change to that game object is seen
        // through both layouts.
        Assert.Same(a.TempTransformObject, merged.GetTileAtIndex(0).TempTransformObject);
        Assert.Same(c, merged.GetTileAtIndex(2));
        // The unit removed here is the merged layout's own copy of b. The player's list is
        // separate and still holds two units.
        Assert.True(merged.RemoveTile(merged.GetTileAtIndex(1)));
        Assert.Equal(2, player.TilesLength);
        Assert.False(player.RemoveTile(new Unit(b)));          // equal content, other object

        var all = new UnitLayout(new List<Unit> { Place(1, 1), Place(2, 2), Place(1, 4), Place(2, 8) });
        var kept = all.TilesArray.Where(u => u.TeamIndex == 2).ToArray();
        Assert.Equal(5, all.Clear(1));
        Assert.Equal(kept, all.TilesArray);
        // Team 0 stands for both teams. The same goes for -1 on the last line, where a team 1 unit
        // of cost 3 is removed and 3 - 3 leaves 0.
        Assert.Equal(10, all.Clear(0));
        Assert.Equal(0, all.TilesLength);
        Assert.Equal(0, new UnitLayout(new List<Unit> { Place(1, 3) }).Clear(-1) - 3);
    }

    [Fact]
    public void RealPosition_is_captured_while_RealRotation_follows_the_preview()
    {
        using var f = new Battlefield();
        var go = new GameObject("preview");
        go.Transform.Position = new Vector3(1, 2, 3);
        var unit = new Unit(go, "Units/Viking/Axe", 1);
        go.Transform.Position = new Vector3(9, 9, 9);
        go.Transform.Rotation = Maths.Euler(0, 45, 0);
        // Moving a preview after its Unit was made does not move the unit; a new Unit is needed to
        // pick up the new place.
        Assert.Equal(new Vector3(1, 2, 3), unit.RealPosition);
        Assert.True(Maths.Angle(unit.RealRotation, Maths.Euler(0, 45, 0)) < 0.01f);
    }

    [Fact]
    public void Layout_files_round_trip()
    {
        using var f = new Battlefield();
        var layout = new UnitLayout();
        layout.SetTile(new Unit("Units/Viking/Axe", 1, new Vector3(-8, 0, 0), Maths.Euler(0, 90, 0)));
        // The path is in lower case on purpose to show that loading finds the template regardless
        // of case. The position has a fraction to show that it survives the file.
        layout.SetTile(new Unit("units/asia/samurai", 2, new Vector3(8, 0, 1.5f), Maths.Euler(0, 270, 0)));
        // A fresh name for each run keeps parallel test runs from overwriting each other's file;
        // the finally block removes it even when a check fails.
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
            Assert.True(Maths.Angle(back.GetTileAtIndex(1).RealRotation, Maths.Euler(0, -90, 0)) < 0.01f);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Each text breaks one rule: unknown path, team outside 1 and 2, too few numbers, missing
    /// position, cut-off JSON, and a root that is an array. Parse reports them all as
    /// LayoutFileException, with the given source name at the front of the message.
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
        using var f = new Battlefield();
        var e = Assert.Throws<LayoutFileException>(() => LayoutFile.Parse(json, f.Runtime.Templates, "army.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("army.json", e.Message);
    }

    [Fact]
    public void Every_melee_kind_is_registered_under_its_faction_folder_with_its_catalogue_record()
    {
        using var f = new Battlefield();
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
            // The display name may differ from the id in case only, while the template's name must
            // match it exactly.
            Assert.Equal(name, info.DisplayName, ignoreCase: true);
            Assert.Equal(name, template.Name);
            Assert.NotNull(template.GetComponent<Units.UnitHandler>());
            // Searched at any depth below the template, and the head needs a collider of its own.
            Assert.NotNull(template.Transform.FindDeep("Bip001 Head")?.GameObject.GetComponent<Collider>());
            Assert.False(string.IsNullOrWhiteSpace(info.description));
            costs.Add((info.health / info.attackSpeed, info.Cost));
        }
        // Cost tracks strength: the dearer half is on average much stronger than the cheaper half.
        var sorted = costs.OrderBy(c => c.Cost).ToList();
        // The tenth of the 19 kinds by cost is left out, so nine cheap kinds are weighed against
        // nine dear ones.
        float cheap = sorted.Take(9).Average(c => c.Strength), dear = sorted.Skip(10).Average(c => c.Strength);
        Assert.True(dear > 2 * cheap, $"{cheap} vs {dear}");
    }
}
