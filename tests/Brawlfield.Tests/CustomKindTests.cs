/*
 * Tests custom unit kinds from end to end: the rules that accept or refuse their fields, their
 * files on disk, their use in a battle and their estimated fair cost. A kind starts as a copy of a
 * catalogue unit through CustomKind.FromBase and is varied with `with` expressions, so a test
 * states just what differs from a valid kind. CustomKindRules.Check judges a kind in memory, while
 * CustomKindSet.Load reads a folder and gathers both the kinds it takes and a problem line for
 * what it refuses. A BattleRun receives that set at construction, which lets its templates resolve
 * a custom path.
 */
using Brawlfield.Content;
using Brawlfield.Custom;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class CustomKindTests
{
    private static readonly string VikingPath = Factions.PathOf(UnitID.Viking_Viking);

    /// <summary>
    /// The default name passes the name rules and differs from the catalogue's own "Viking", which
    /// is refused as taken. Tests that need several kinds side by side pass other names.
    /// </summary>
    private static CustomKind Viking(string name = "Big_Viking") => CustomKind.FromBase(UnitCatalog.Get(UnitID.Viking_Viking), name);

    private static string TempFolder()
    {
        // Eight hex digits of a fresh GUID give each call its own folder, so the exact counts of
        // loaded kinds and problems are not disturbed by files of another test or an earlier run.
        var dir = Path.Combine(Path.GetTempPath(), "brawlfield-kinds-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Each case changes one field of a valid kind; the field named is the one refused (null: accepted).</summary>
    public static TheoryData<string, Func<CustomKind, CustomKind>, string?> Fields() => new()
    {
        { "as the base has it", k => k, null },
        { "size at the low end", k => k with { Size = 0.6f }, null },
        { "size at the high end", k => k with { Size = 1.6f }, null },
        { "size too small", k => k with { Size = 0.59f }, "size" },
        { "size too large", k => k with { Size = 1.7f }, "size" },
        { "size not a number", k => k with { Size = float.NaN }, "size" },
        { "no health", k => k with { Health = 0 }, "health" },
        { "too much health", k => k with { Health = 5001 }, "health" },
        { "too slow", k => k with { Speed = 5 }, "speed" },
        { "too fast", k => k with { Speed = 121 }, "speed" },
        { "a swung weapon in both hands", k => k with { Weapon = "katana", Hands = 2 }, null },
        { "a bow in one hand", k => k with { Weapon = "bow", Hands = 1 }, null },
        { "twin crossbows", k => k with { Weapon = "crossbows", Hands = 2 }, null },
        { "a crossbow in one hand", k => k with { Weapon = "crossbows", Hands = 1 }, "hands" },
        { "fists in one hand", k => k with { Weapon = "fists", Hands = 1 }, "hands" },
        { "three hands", k => k with { Hands = 3 }, "hands" },
        { "an unknown weapon", k => k with { Weapon = "laser" }, "weapon" },
        { "a shield as the weapon", k => k with { Weapon = "shield" }, "weapon" },
        { "an attack every instant", k => k with { AttackInterval = 0.05f }, "attackInterval" },
        { "a shirt that is no colour", k => k with { Shirt = "red" }, "shirt" },
        { "a skin colour without #", k => k with { Skin = "f1c27d" }, "skin" },
        { "a shooter's headgear", k => k with { Hat = "crown" }, null },
        { "an unknown hat", k => k with { Hat = "tophat" }, "hat" },
        { "free", k => k with { Cost = 0 }, "cost" },
        { "priceless", k => k with { Cost = 10_001 }, "cost" },
        { "a name with a slash", k => k with { Name = "Big/Viking", Id = "Big/Viking" }, "name" },
        { "a name with a space", k => k with { Name = "Big Viking", Id = "Big Viking" }, "name" },
        { "no name", k => k with { Name = " ", Id = "" }, "name" },
        { "a name too long", k => k with { Name = new string('a', 25), Id = new string('a', 25) }, "name" },
        { "a Chinese name", k => k with { Name = "大维京", Id = "大维京" }, null },
        { "a catalogue kind's name", k => k with { Name = "Viking", Id = "Viking" }, "name" },
        { "a name taken by another custom kind", k => k with { Name = "Taken", Id = "Taken" }, "name" },
        { "an id that is not the name's", k => k with { Id = "Other" }, "id" },
        { "a base that is no kind", k => k with { BasePath = "Units/Viking/Dragon" }, "base" },
    };

    /// <summary>
    /// The limits are probed from both sides where they matter: size 0.6 and 1.6 pass, 0.59 and 1.7
    /// do not. NaN has its own case because comparisons with it are false, so a plain "below
    /// minimum or above maximum" test would let it through. Cases that change Name change Id with
    /// it, which keeps the name rule apart from the rule that the id must match the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_field_is_checked_with_a_message_naming_the_field(string change, Func<CustomKind, CustomKind> edit, string? refused)
    {
        // One other kind exists, called "Taken". It collides with a single case, and the remaining
        // cases show that its presence does no harm.
        var others = new[] { Viking("Taken") };
        var problems = CustomKindRules.Check(edit(Viking()), others);
        // An accepted case must give no problems at all. A refused case needs at least one problem
        // with the expected field, so further problems beside it do not fail the test.
        if (refused == null) Assert.True(problems.Count == 0, change + ": " + string.Join("; ", problems));
        else
        {
            Assert.True(problems.Any(p => p.Field == refused), $"{change}: expected a problem with {refused}, got: {string.Join("; ", problems)}");
            Assert.All(problems, p => Assert.False(string.IsNullOrWhiteSpace(p.Message)));
        }
    }

    [Fact]
    public void Machines_keep_their_size_speed_and_gear()
    {
        // A catapult stands for the machines. Health and cost may still be changed on it, which
        // the first check shows with an empty problem list.
        var cart = CustomKind.FromBase(UnitCatalog.Get(UnitID.Crusaders_Catapult), "Big_Cart");
        Assert.Empty(CustomKindRules.Check(cart with { Health = 600, Cost = 900 }, []));
        // Size 1.3 lies within the 0.6 to 1.6 that a soldier may have, so its refusal here comes
        // from the base being a machine and not from the range.
        var problems = CustomKindRules.Check(cart with { Size = 1.3f, Speed = 50, Weapon = "sword" }, []);
        // Compares the whole sequence: one problem for each changed field, in the order size,
        // speed, weapon. Reordering the checks in CustomKindRules breaks this line.
        Assert.Equal(new[] { "size", "speed", "weapon" }, problems.Select(p => p.Field).ToArray());
    }

    [Fact]
    public void A_saved_kind_loads_with_its_changes_and_fights_a_headless_battle()
    {
        var folder = TempFolder();
        var kind = Viking() with { Size = 1.4f, Health = 600, Weapon = "katana", Hands = 2, Hat = "crown", Cost = 450 };
        CustomKindFile.Save(kind, folder);
        var set = CustomKindSet.Load(folder);
        Assert.Empty(set.Problems);
        // Load builds its kind from the file, so this equality compares values. A field that is
        // lost or rounded on the way through the file shows up here.
        Assert.Equal(kind, Assert.Single(set.Kinds));

        // A fixed seed and a single thread keep the battle repeatable, so the winner asserted
        // below does not vary with thread timing.
        using var run = new BattleRun(seed: 3, multithreaded: false, customKinds: set);
        var template = run.Runtime.Templates.Load(kind.Path)!;
        var info = template.GetComponent<UnitUIInfo>()!;
        // The template must carry the edited health and cost, with the kind's name as its display
        // name and "Custom" as its class, in place of the viking's own values.
        Assert.Equal((600f, 450, "Big_Viking", "Custom"), (info.health, info.Cost, info.DisplayName, info.ClassName));
        var swing = template.GetComponent<Brawlfield.Combat.SwingAttack>()!;
        Assert.NotNull(swing.weapon2);   // a katana in each hand (the viking's own shield is gone)

        // Named by its path in a layout, as saved armies and battle records name it.
        var layout = Brawlfield.Building.LayoutFile.Parse(
            $"{{\"units\":[{{\"path\":\"{kind.Path}\",\"team\":1,\"position\":[-4,0,0],\"rotation\":[0,90,0]}},"
            + $"{{\"path\":\"{VikingPath}\",\"team\":2,\"position\":[4,0,0],\"rotation\":[0,-90,0]}}]}}", run.Runtime.Templates);
        run.Start(layout);
        var outcome = run.RunToEnd(120);
        // RunToEnd also returns when its limit of 120 is reached. Checking Ended first makes a
        // stalled fight fail with its own message and not as a wrong winner.
        Assert.True(run.Ended, "the battle did not end");
        Assert.Equal(1, outcome.Winner);   // 600 health and two katanas against 240 and an axe
    }

    [Fact]
    public void Broken_files_are_skipped_with_a_line_naming_each_and_a_layout_needing_a_missing_kind_is_refused_by_name()
    {
        var folder = TempFolder();
        // One good file sits among four bad ones, each bad for another reason: JSON cut off in the
        // middle, version 7, size 9 where 1.6 is the most, and a base path that names no unit. The
        // good file must survive its neighbours.
        CustomKindFile.Save(Viking("Good-One"), folder);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{\"version\":1,\"name\":");
        File.WriteAllText(Path.Combine(folder, "later.json"), "{\"version\":7,\"name\":\"Later\",\"base\":\"" + VikingPath + "\"}");
        File.WriteAllText(Path.Combine(folder, "huge.json"), "{\"version\":1,\"name\":\"Huge\",\"base\":\"" + VikingPath + "\",\"size\":9}");
        File.WriteAllText(Path.Combine(folder, "nobase.json"), "{\"version\":1,\"name\":\"Orphan\",\"base\":\"Units/Nowhere/Thing\"}");

        var set = CustomKindSet.Load(folder);
        Assert.Equal("Good-One", Assert.Single(set.Kinds).Id);
        // Four bad files give exactly four lines, so a file may not report twice, and the loop
        // below finds each file's name in some line.
        Assert.Equal(4, set.Problems.Count);
        foreach (var file in new[] { "broken.json", "later.json", "huge.json", "nobase.json" })
            Assert.Contains(set.Problems, p => p.Contains(file, StringComparison.Ordinal));
        Assert.Contains(set.Problems, p => p.Contains("later game", StringComparison.Ordinal));
        Assert.Contains(set.Problems, p => p.Contains("size", StringComparison.Ordinal));
        // A folder that does not exist counts as having no kinds and does not throw.
        Assert.Empty(CustomKindSet.Load(Path.Combine(folder, "not-there")).Kinds);

        using var run = new BattleRun(multithreaded: false, customKinds: set);
        // "Huge" was refused for its size when the set was loaded, so its path leads nowhere. The
        // error has to name the kind, since the bare path would not tell a player which custom
        // kind is lacking.
        var e = Assert.Throws<Brawlfield.Building.LayoutFileException>(() => Brawlfield.Building.LayoutFile.Parse(
            "{\"seed\":1,\"units\":[{\"path\":\"Units/Custom/Huge\",\"team\":1,\"position\":[0,0,0]}]}", run.Runtime.Templates, "battle record"));
        Assert.Contains("custom kind 'Huge'", e.Message);
    }

    [Fact]
    public void The_fair_cost_rises_for_a_stronger_variant_and_falls_for_a_weaker_one()
    {
        // Quick: one reference army of 300 money, one round per count, no narrowing in.
        var options = new FairCostOptions(Budget: 600, Rounds: 1, References: [Factions.PathOf(UnitID.Viking_Barbarian)], Refinements: 0);
        var strong = Viking("Strong") with { Size = 1.4f, Health = 600 };
        var weak = Viking("Weak") with { Health = 40 };
        // The unedited viking is the middle mark. All three estimates share the same options, so
        // differences in cost come from the edited size and health.
        var mid = FairCost.Estimate(Viking("Plain"), CustomKindSet.Empty, options);
        var reports = new List<FairCostProgress>();
        var high = FairCost.Estimate(strong, CustomKindSet.Empty, options, new SyncProgress(reports.Add));
        var low = FairCost.Estimate(weak, CustomKindSet.Empty, options);
        Assert.True(high.ProposedCost > mid.ProposedCost && mid.ProposedCost > low.ProposedCost,
            $"strong: {high.ToJson()}; as it is: {mid.ToJson()}; weak: {low.ToJson()}");
        // The closing brace in the expected text pins the whole number: a proposed cost of 45
        // would not match a written 450. It also fixes proposed_cost as the last property of its
        // object.
        Assert.Contains("\"proposed_cost\":" + high.ProposedCost + "}", high.ToJson());
        // The last report must say that all the work is done. Indexing from the end also fails if
        // nothing was reported.
        Assert.Equal(reports[^1].Total, reports[^1].Done);

        using var cancel = new CancellationTokenSource();
        // The token is cancelled before the call, so the estimate has to notice it without any
        // outside timing. ThrowsAny also accepts derived types such as TaskCanceledException.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => FairCost.Estimate(strong, CustomKindSet.Empty, options, cancel: cancel.Token));
    }

    /// <summary>
    /// Calls back on the reporting thread. The library's Progress&lt;T&gt; posts its callbacks, so
    /// some could arrive after Estimate has returned and the check of the last report would race.
    /// The lock keeps reports from several threads from adding to the plain list at once.
    /// </summary>
    private sealed class SyncProgress(Action<FairCostProgress> report) : IProgress<FairCostProgress>
    {
        public void Report(FairCostProgress value) { lock (this) report(value); }
    }
}
