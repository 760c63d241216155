/*
 * Runs campaign levels end to end and checks the tables and templates behind them. Most tests open
 * a CampaignRun, load a level by zero-based index, and compare what then stands in the scene with
 * CampaignTable and the formation templates. The battle tests go on to hand a UnitLayout to Start,
 * fell one side by direct damage and read the winner from RunToEnd before looking at the saved
 * progress. Tests that call the level loader directly run a frame themselves before they count
 * worlds in the scene. The remaining ones check parsing, world grading and world templates without
 * a battle.
 */
using Brawlfield.Campaign;
using Brawlfield.Content.Worlds;
using Brawlfield.Content;
using Brawlfield.Menus;
using Brawlfield.Profile;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class CampaignLevelTests
{
    /// <summary>
    /// Worlds are recognised by their WorldAtmosphere component, so a world carrying two of them
    /// would be listed twice and fail the Assert.Single checks.
    /// </summary>
    private static List<GameObject> Worlds(Runtime rt) =>
        rt.Scenes.FindObjectsOfType<WorldAtmosphere>().Select(w => w.GameObject).ToList();

    /// <summary>The name of the world a placed copy came from.</summary>
    private static string NameOf(GameObject world) => world.Name.Replace("(Clone)", "");

    /// <summary>
    /// The list covers both teams, so it equals the enemy count only while no player army has been
    /// placed.
    /// </summary>
    private static List<UnitHandler> Soldiers(Runtime rt) => rt.Scenes.FindObjectsOfType<UnitHandler>();

    /// <summary>
    /// Indices 0 and 19 are the two ends of the twenty-level table.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    public void A_level_places_its_world_its_formation_and_hands_over_its_budget(int level)
    {
        using var run = new CampaignRun();
        run.LoadLevel(level);
        var data = CampaignTable.Levels[level];
        var world = Assert.Single(Worlds(run.Runtime));
        Assert.Equal(data.World, NameOf(world));
        // The budget is checked as the money given to the formation and again in the loader's own
        // level list, so a difference between either and the table shows up.
        Assert.Equal(data.Budget, run.Formation.Money);
        Assert.Equal(data.Budget, run.Levels.CampaignLevels[level].Budget);

        // The records follow formation level + 1 placeholder by placeholder, as team 2.
        var expected = run.Runtime.Templates.Load(FormationTemplates.PathOf(level + 1))!.GetComponentsInChildren<UnitReplacer>(includeInactive: true);
        var enemies = run.Formation.Enemies;
        // Comparing both counts first keeps index i valid in both lists below, and catches a
        // formation that expands to another number of soldiers than the table states.
        Assert.Equal(data.Enemies, enemies.Count);
        Assert.Equal(expected.Count, enemies.Count);
        for (int i = 0; i < enemies.Count; i++)
        {
            // A placeholder's unitPath lacks the leading folder that the record carries:
            // "Viking/Axe" there is "Units/Viking/Axe" here.
            Assert.Equal("Units/" + expected[i].unitPath, enemies[i].LoadPath);
            Assert.Equal(2, enemies[i].TeamIndex);
            // A local template position is compared with the position in the record, so the two
            // agree only while the formation is placed without any offset.
            Assert.True(Vector3.Distance(expected[i].Transform.LocalPosition, enemies[i].RealPosition) < 1e-4f);
        }
        // One soldier per record and no placeholder left over shows that each placeholder was
        // replaced rather than joined by its soldier.
        Assert.Equal(enemies.Count, Soldiers(run.Runtime).Count);
        Assert.Empty(run.Runtime.Scenes.FindObjectsOfType<UnitReplacer>());
    }

    [Fact]
    public void Switching_levels_and_worlds_leaves_one_world_and_one_formation()
    {
        // Three loads follow each other with no unloading in between, so LoadLevel itself has to
        // clear the previous world and soldiers.
        using var run = new CampaignRun();
        run.LoadLevel(0);
        run.LoadLevel(5);
        run.LoadLevel(6);
        Assert.Equal(CampaignTable.Levels[6].World, NameOf(Assert.Single(Worlds(run.Runtime))));
        Assert.Equal(CampaignTable.Levels[6].Enemies, Soldiers(run.Runtime).Count);
        foreach (var name in WorldTemplates.Names)
        {
            GameScene.ShowWorld(name);
            // A frame passes after each switch, so the final count sees the scene once pending
            // removals are done.
            run.Battle.Host.RunFrames(1);
        }
        // Each world replaces the one before, so the last name in WorldTemplates.Names is what
        // remains; reordering that list changes the expected name.
        Assert.Equal("Arena", NameOf(Assert.Single(Worlds(run.Runtime))));
        Assert.Equal("Arena", WorldChoice.NameWorld);
    }

    [Fact]
    public void Enemy_display_soldiers_are_inert_until_the_battle()
    {
        using var run = new CampaignRun();
        run.LoadLevel(3);
        var soldiers = Soldiers(run.Runtime);
        Assert.NotEmpty(soldiers);
        foreach (var s in soldiers)
        {
            var root = s.GameObject;
            // Without rigid bodies or joints the physics step has nothing to push, which is what
            // keeps the soldiers standing still further down.
            Assert.Empty(root.GetComponentsInChildren<Rigidbody>());
            Assert.Empty(root.GetComponentsInChildren<Joint>());
            var colliders = root.GetComponentsInChildren<Collider>();
            Assert.NotEmpty(colliders);
            Assert.All(colliders, c => Assert.Equal(LevelLoaderHandler.IGNORE_RAYCAST_LAYER, c.GameObject.Layer));
            Assert.Equal(2, s.team);
            // Only components from the assembly that declares UnitHandler must be disabled; those
            // from other assemblies are not checked. The type name is the failure message, so the
            // offending script is named.
            Assert.All(root.GetComponentsInChildren<Component>().Where(c => c.GetType().Assembly == typeof(UnitHandler).Assembly), c => Assert.False(c.Enabled, c.GetType().Name));
        }
        // Ray casts pass through them: a ray down onto a display soldier hits the ground.
        var at = soldiers[0].GameObject.Transform.Position;
        // The ray starts 5 above the soldier's position and is 20 long, so it reaches well below
        // the ground. A hit on the body would lie higher than the 0.05 allowed in the next check.
        Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.True(hit.Point.Y < 0.05f, $"hit at {hit.Point}");
        // Nothing moves them: a few seconds later they stand where they were placed.
        var before = soldiers.Select(s => s.Transform.Position).ToArray();
        // The positions were copied into an array beforehand, so the comparison is between the
        // state before and after these two seconds.
        run.Battle.Host.RunSeconds(2);
        Assert.All(soldiers.Select((s, i) => Vector3.Distance(s.Transform.Position, before[i])), d => Assert.True(d < 1e-4f));
    }

    [Fact]
    public void A_won_level_raises_the_progress_once_and_opens_the_next_level()
    {
        using var run = new CampaignRun();
        run.LoadLevel(0);
        var player = new UnitLayout();
        player.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 1, new Vector3(-8, 0, 0), Armies.Facing(1)));
        run.Start(player);
        run.Battle.Host.RunSeconds(1.2f);   // soldiers take no damage in their first second; the armies are still far apart
        // The enemies fall at once, so the level is won however the fight would have gone.
        foreach (var enemy in StartManager.Instance!.P_SpawnedUnitsTeam2) enemy.TakeDamage(100_000, Vector3.UnitX, "test", enemy.Transform.Position);
        Assert.Equal(1, run.RunToEnd(30).Winner);
        // Winning alone changes nothing in the progress; the count rises only when GoOnAfterWin is
        // called.
        Assert.Equal(0, PlayerStatsAndProgress.P_CompletedLevels);
        Assert.True(run.GoOnAfterWin());
        // The second call returns false and the completed count stays at 1, so calling twice for
        // one win cannot skip a level.
        Assert.False(run.GoOnAfterWin());
        Assert.Equal(1, PlayerStatsAndProgress.P_CompletedLevels);
        Assert.Equal(1, PlayerStatsAndProgress.P_CurrentLevel);
        // GoOnAfterWin also loads the next level: the index is now 1, and the money and enemies
        // checked below are those of Levels[1].
        Assert.Equal(1, run.Level);
        Assert.Equal(CampaignTable.Levels[1].Budget, run.Formation.Money);
        Assert.Equal(CampaignTable.Levels[1].Enemies, Soldiers(run.Runtime).Count);
    }

    [Fact]
    public void A_lost_level_leaves_the_progress_alone()
    {
        using var run = new CampaignRun();
        run.LoadLevel(0);
        var player = new UnitLayout();
        player.SetTile(new Unit(Factions.PathOf(UnitID.Crusaders_Peasant), 1, new Vector3(-8, 0, 0), Armies.Facing(1)));
        run.Start(player);
        run.Battle.Host.RunSeconds(1.2f);   // soldiers take no damage in their first second; the armies are still far apart
        // Direct damage to the whole of team 1 decides the battle, so the result does not depend
        // on how the fight would have gone.
        foreach (var mine in StartManager.Instance!.P_SpawnedUnitsTeam1) mine.TakeDamage(100_000, Vector3.UnitX, "test", mine.Transform.Position);
        Assert.Equal(2, run.RunToEnd(30).Winner);
        // After a defeat GoOnAfterWin refuses, and the completed count stays at 0.
        Assert.False(run.GoOnAfterWin());
        Assert.Equal(0, PlayerStatsAndProgress.P_CompletedLevels);
    }

    [Fact]
    public void The_player_army_must_be_team_1_on_its_own_half_within_the_budget()
    {
        using var run = new CampaignRun();
        run.LoadLevel(0);
        // Builds an army from short tuples, with each soldier on the line z = 0 and facing as its
        // team does, so a case differs only in kind, team and x.
        UnitLayout Army(params (UnitID Kind, int Team, float X)[] soldiers)
        {
            var l = new UnitLayout();
            foreach (var (kind, team, x) in soldiers) l.SetTile(new Unit(Factions.PathOf(kind), team, new Vector3(x, 0, 0), Armies.Facing(team)));
            return l;
        }
        // Null means the army may fight. At 120 for two, one axe soldier costs 60, so a third
        // would make 180 and break the budget.
        Assert.Null(run.ProblemWith(Army((UnitID.Viking_Axe, 1, -5), (UnitID.Viking_Axe, 1, 0))));            // 120 of 150, x = 0 is the player's
        // This army and the next two each break a single rule, so the message found belongs to
        // that rule.
        Assert.Contains("over the level's budget of 150", run.ProblemWith(Army((UnitID.Viking_Viking, 1, -5))));
        Assert.Contains("team 2", run.ProblemWith(Army((UnitID.Viking_Axe, 2, -5))));
        // Half a unit past the line is refused, while x = 0 was accepted above.
        Assert.Contains("enemy half", run.ProblemWith(Army((UnitID.Viking_Axe, 1, 0.5f))));
        Assert.Contains("no soldiers", run.ProblemWith(new UnitLayout()));
        // ProblemWith only reports a fault; Start throws for the same army.
        Assert.Throws<InvalidOperationException>(() => run.Start(Army((UnitID.Viking_Viking, 1, -5))));
    }

    [Fact]
    public void Level_loader_rules_for_indices_names_and_missing_levels()
    {
        using var run = new CampaignRun();
        var levels = run.Levels;
        // Unloading first gives a known start, in which the index is -1.
        levels.DestroyCurrentLoadedLevel();
        run.Battle.Host.RunFrames(1);
        Assert.Equal(-1, levels.CurrentLoadedLevelIndex());
        levels.LoadWorld("Mars");
        // This index belongs to the world's name, not to a campaign level: "Mars" gives 3 and
        // "DeathValley" gives 0 without any level being loaded.
        Assert.Equal(3, levels.CurrentLoadedLevelIndex());
        levels.DestroyCurrentLoadedLevel();
        // The index returns to -1 straight away, with no frame run in between.
        Assert.Equal(-1, levels.CurrentLoadedLevelIndex());
        levels.DestroyCurrentLoadedLevel();   // nothing loaded: nothing happens
        levels.LoadWorld("DeathValley");
        Assert.Equal(0, levels.CurrentLoadedLevelIndex());
        run.Battle.Host.RunFrames(1);

        // By name: the first level using the world becomes current; a name no level uses does nothing.
        levels.DestroyCurrentLoadedLevel();
        levels.LoadWorldByName("Beach");
        // CurrentlyLoadedLevel is the zero-based campaign level, so the first level set in "Beach"
        // is the third.
        Assert.Equal(2, levels.CurrentlyLoadedLevel);
        var placed = levels.CurrentWorld;
        levels.LoadWorldByName("Atlantis");
        // Assert.Same shows that the unknown name left the very same world object in place, rather
        // than reloading an equal one.
        Assert.Same(placed, levels.CurrentWorld);
        Assert.Equal(2, levels.CurrentlyLoadedLevel);

        // Past the last level: the world is unloaded first, then the index fails and nothing is placed.
        Assert.Throws<ArgumentOutOfRangeException>(() => levels.LoadCampaignLevel(ZUNT_Constants.P_NumberOfLevels));
        // The loader forgets its world at once, whereas the scene is checked only after the next
        // frame.
        Assert.Null(levels.CurrentWorld);
        run.Battle.Host.RunFrames(1);
        Assert.Empty(Worlds(run.Runtime));

        // The drop-down index picks from the older name list; beyond it is an error.
        LevelDropdown.LoadedLevel = 2;
        // Despite its name, LoadRandomWorld follows LevelDropdown.LoadedLevel. Entry 2 gives world
        // index 3, so the two numberings must not be mixed.
        levels.LoadRandomWorld();
        Assert.Equal(3, levels.CurrentLoadedLevelIndex());
        LevelDropdown.LoadedLevel = 5;
        // This list fails with IndexOutOfRangeException, unlike the level list above, which throws
        // ArgumentOutOfRangeException.
        Assert.Throws<IndexOutOfRangeException>(() => levels.LoadRandomWorld());
    }

    [Fact]
    public void A_formation_without_placeholders_still_loads_its_world_and_budget()
    {
        using var run = new CampaignRun();
        // Formation paths count from 1 and levels from 0, so the empty formation registered as 21
        // is the one that level index 20 reads.
        run.Runtime.Templates.Register(FormationTemplates.PathOf(21), () => GameObject.CreateDetached("Empty formation"));
        run.Levels.CampaignLevels.Add(new LevelLoaderHandler.LevelClass("Frozen", 777));
        // The added level lands at index 20 because the list held twenty before. An empty
        // formation must give an empty enemy list, not an error.
        run.Levels.LoadCampaignLevel(20);
        run.Battle.Host.RunFrames(1);
        Assert.Empty(run.Formation.Enemies);
        Assert.Equal(777, run.Formation.Money);
        Assert.Equal("Frozen", NameOf(Assert.Single(Worlds(run.Runtime))));
    }

    [Fact]
    public void The_campaign_uses_every_soldier_kind_and_rises_in_cost()
    {
        // The blocks of all formations are flattened into one set of kinds, and any catalogue kind
        // absent from it is named in the failure.
        var used = CampaignTable.Levels.SelectMany(l => l.Formation).Select(b => b.Unit).ToHashSet();
        var missing = UnitCatalog.All.Select(u => u.Id).Where(id => !used.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "Kinds in no formation: " + string.Join(", ", missing));
        var costs = CampaignTable.Levels.Select(CampaignTable.EnemyCost).ToList();
        // Equal costs are allowed; only a drop fails. The message counts from 1, so i = 1 compares
        // level 2 with level 1.
        for (int i = 1; i < costs.Count; i++) Assert.True(costs[i] >= costs[i - 1], $"level {i + 1} costs less than level {i}");
        // Every world is played in the campaign, so each can be chosen by name for the sandbox.
        Assert.Equal(WorldTemplates.Names.OrderBy(n => n), CampaignTable.Levels.Select(l => l.World).Distinct().OrderBy(n => n));
    }

    [Fact]
    public void A_formation_naming_a_missing_or_unknown_kind_is_a_clear_error()
    {
        var library = new TemplateLibrary();   // no soldiers registered
        // Build looks up the soldier templates as it goes, so an empty library fails on the first
        // block of level 1.
        var e = Assert.Throws<InvalidOperationException>(() => FormationTemplates.Build(CampaignTable.Levels[0], library));
        Assert.Contains("Formation 1 places Crusaders_Peasant", e.Message);

        var json = """{"levels":[{"world":"Beach","budget":100,"formation":[{"unit":"Crusaders_Archers","at":[10,0],"rows":1,"columns":1}]}]}""";
        var bad = Assert.Throws<InvalidDataException>(() => CampaignTable.Parse(json));
        Assert.Contains("level 1, block 1: 'Crusaders_Archers' names no soldier kind", bad.Message);
        // The kind is made valid first, so that the only fault left is x = -10, which lies on the
        // player's half.
        var offside = json.Replace("Crusaders_Archers", "Viking_Axe").Replace("[10,0]", "[-10,0]");
        Assert.Contains("off the enemy half", Assert.Throws<InvalidDataException>(() => CampaignTable.Parse(offside)).Message);
        // This text still holds the unknown soldier kind, yet the world is what gets reported, so
        // Parse has to check the world before the formation.
        Assert.Contains("not one of the worlds", Assert.Throws<InvalidDataException>(() => CampaignTable.Parse(json.Replace("Beach", "Moon"))).Message);
    }

    [Fact]
    public void Phrase_tables_read_keys_lower_case_and_skip_comments_and_single_cells()
    {
        // Of the four lines, the comment and the one without a tab are dropped. The last is
        // trimmed and lower-cased to the key "two" with the value "Words", and its third cell is
        // ignored.
        var phrases = CSVImporter.Parse("Hello\tWorld\n# note\tignored\nno tab here\n   Two\t  Words\tmore");
        Assert.Equal(2, phrases.Count);
        Assert.Equal("World", phrases["hello"]);
        Assert.Equal("Words", phrases["two"]);
        // "Key" and "KEY " both become "key" after trimming and lower-casing, and a repeated key
        // throws instead of overwriting the first.
        Assert.Throws<ArgumentException>(() => CSVImporter.Parse("Key\ta\nKEY \tb"));
    }

    [Fact]
    public void World_grading_follows_the_table_and_ignores_unknown_names()
    {
        using var run = new CampaignRun();
        var pp = new GameObject("grading").AddComponent<PostProcessing>();
        var audio = AudioManager.instance!;
        // Four clips are needed because the grades tested here pick music by position: 3 for
        // "Volcano" and 0 for "DeathValley".
        audio.bgmClip = Enumerable.Range(0, 4).Select(i => (AudioClip?)AudioClip.FromSamples("music " + i, new float[64])).ToArray();
        Assert.True(WorldGrading.SetColor("Volcano", pp, audio));
        Assert.Same(audio.bgmClip[3], audio.bgm!.Clip);
        Assert.Equal(0.165f, pp.Contrast);
        Assert.True(pp.Lut && pp.LutTexture != null);
        Assert.False(pp.Bloom);
        Assert.True(WorldGrading.SetColor("DeathValley", pp, audio));
        // Bloom was off after the first world, so this shows that a later grade overwrites what an
        // earlier one set.
        Assert.True(pp.Bloom);
        Assert.Equal(0.41f, pp.Exposure);
        Assert.Same(audio.bgmClip[0], audio.bgm!.Clip);
        // An unknown name returns false and leaves both the exposure and the music of the previous
        // world untouched.
        Assert.False(WorldGrading.SetColor("Atlantis", pp, audio));
        Assert.Equal(0.41f, pp.Exposure);
        Assert.Same(audio.bgmClip[0], audio.bgm!.Clip);
    }

    [Fact]
    public void Every_world_is_a_template_with_ground_sun_and_atmosphere()
    {
        // Only the bootstrap is run, since templates can be examined without loading a level.
        using var host = new HeadlessHost();
        GameBootstrap.Setup(host.Runtime);
        var skies = new HashSet<Color>();
        foreach (var name in WorldTemplates.Names)
        {
            var world = host.Runtime.Templates.Load(LevelLoaderHandler.WORLDS_PATH_STRING + name)!;
            var ground = world.GetComponentsInChildren<BoxCollider>(includeInactive: true);
            // The ground must be a box at least as wide in X as the battlefield and on the ground
            // layer; a wide box on another layer does not count.
            Assert.Contains(ground, b => b.Size.X >= Battlefield.SIZE && b.GameObject.Layer == SoldierTemplates.GROUND_LAYER);
            Assert.NotNull(world.GetComponentInChildren<Light>(includeInactive: true));
            skies.Add(world.GetComponent<WorldAtmosphere>()!.SkyHorizon);
            Assert.NotNull(WorldGrades.Find(name));
        }
        // The set drops repeated colours, so two worlds sharing a horizon colour would make it
        // smaller than the list of names.
        Assert.Equal(WorldTemplates.Names.Count, skies.Count);
    }
}
