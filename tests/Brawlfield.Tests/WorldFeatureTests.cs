/*
 * Checks what the worlds add to a battle: the grid and middle wall, burning vents, slowing water
 * and the sky, along with the loads of siege engines. Most tests place a world or soldiers in a
 * BattleFixture, step it by frames or seconds and compare state; the sky test goes through the
 * menus with a GameMenuFixture. No window is opened, so time passes only as the fixtures are
 * stepped.
 */
using Brawlfield.Combat;
using Brawlfield.Content.Worlds;

namespace Brawlfield.Tests;

public class WorldFeatureTests
{
    private static GameObject Place(string world) =>
        GameObject.Instantiate(Resources.Load("Levels/" + world)!, Vector3.Zero, Quaternion.Identity);

    [Fact]
    public void Every_world_switches_its_grid_and_middle_wall_with_the_grid_option_and_the_fight()
    {
        using var f = new BattleFixture();
        // The wall and the drawn ground are expected to be visible at first, which needs the grid
        // option on.
        Core.Game.showGrid = true;
        foreach (var name in SelectMapsWorlds)
        {
            var world = Place(name);
            f.Frames(1);
            var field = YouAreAllFreeNow.instance;
            // Comparing with the world just placed catches an instance left over from the previous
            // pass of the loop.
            Assert.True(field != null && field.GameObject == world, name);
            Assert.True(field.wall!.ActiveSelf && field.groundDraw!.ActiveSelf && !field.groundFight!.ActiveSelf, name);
            field.TurnOffWall();                                   // the fight
            Assert.False(field.wall.ActiveSelf || field.groundDraw.ActiveSelf, name);
            field.TurnOnWall();                                    // building again
            Assert.True(field.wall.ActiveSelf && field.groundDraw.ActiveSelf, name);
            field.SwitchGround(false);                             // the grid switch off
            Assert.False(field.wall.ActiveSelf || field.groundDraw.ActiveSelf, name);
            GameObject.Destroy(world);
            f.Frames(1);
        }
    }

    private static readonly string[] SelectMapsWorlds = Menus.SelectMaps.Worlds;

    [Fact]
    public void A_soldier_who_walks_into_a_volcano_vent_is_burnt_and_one_beside_it_is_not()
    {
        using var f = new BattleFixture();
        Place(Volcano.NAME);
        // The first soldier starts where the vent will catch him, the second well away from it.
        // The lone enemy far off gives both a battle to be in.
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(0, 0, 9)), (UnitID.Crusaders_Peasant, 1, new Vector3(-20, 0, 20)),
            (UnitID.Crusaders_Peasant, 2, new Vector3(60, 0, 60)));
        var burns = new Dictionary<UnitHandler, float>();
        // Hits are filtered by damage name, so only the burning is summed and blows from a fight
        // are left out.
        void OnHit(UnitHandler u, float d, string n) { if (n == TriggerDamage.DAMAGE_NAME) burns[u] = burns.GetValueOrDefault(u) + d; }
        UnitHandler.DamageTaken += OnHit;
        // DamageTaken is static, so the handler is removed even when the run throws; otherwise it
        // would go on receiving hits from later tests.
        try { f.Seconds(2f); }
        finally { UnitHandler.DamageTaken -= OnHit; }
        // Two full hits are required within the two seconds, so the vent has to burn repeatedly. A
        // soldier never burnt reads as 0.
        Assert.True(burns.GetValueOrDefault(units[0]) >= 2 * Volcano.FIRE_DAMAGE, $"burnt {burns.GetValueOrDefault(units[0])}");
        Assert.False(burns.ContainsKey(units[1]));
    }

    [Theory]
    [InlineData("SandAndOasis", -6f, 4f, -6f, 64f)]     // the pond on the middle line; the dry one passes far from it
    [InlineData("Beach", -6f, -30f, -40f, 30f)]         // the creek along the middle line; the dry one is still far from it
    public void Wading_through_a_worlds_water_on_the_field_is_slower_than_walking_on_dry_ground(string world, float wetX, float wetZ, float dryX, float dryZ)
    {
        using var f = new BattleFixture();
        Place(world);
        // Two soldiers march toward the enemy far to the right, one into the water.
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(wetX, 0, wetZ)), (UnitID.Crusaders_Peasant, 1, new Vector3(dryX, 0, dryZ)),
            (UnitID.Crusaders_Peasant, 2, new Vector3(110, 0, 0)));
        f.Seconds(1.2f);
        // Positions are taken after 1.2 seconds, so the start of the march is not part of the
        // measured distance.
        var start = units.Take(2).Select(u => u.Position).ToArray();
        f.Seconds(4f);
        float wet = Vector3.Distance(units[0].Position, start[0]), dry = Vector3.Distance(units[1].Position, start[1]);
        // The dry soldier must really have walked, or the ratio would mean nothing. If he covers 5
        // m, the wading one must stay under 3 m.
        Assert.True(dry > 1.5f && wet < 0.6f * dry, $"{world}: wading {wet:0.00} m, walking {dry:0.00} m");
    }

    [Fact]
    public void Switching_maps_brings_each_worlds_own_sky()
    {
        using var game = new GameMenuFixture();
        Profile.ProfileStore.SetString(Profile.PreferenceKeys.NAME_WORLD, "SandAndOasis");   // as the map carousel plays it
        Menus.MainMenuHandler.Instance!.SandboxSelection("SandAndOasis");
        Menus.UIController.instance!.SetSkyAndMaps();
        game.Host.RunFrames(1);
        var oasisSky = game.Runtime.Scenes.FindObjectOfType<Campaign.WorldAtmosphere>()!.SkyTop;
        Assert.Equal(oasisSky, RenderSettings.SkyTop);
        Menus.UIController.instance!.SelectMaps();          // the next map: Volcano, with its dark red sky
        game.Host.RunFrames(1);
        // Single also proves that the previous world's atmosphere is gone after one frame.
        var volcano = Assert.Single(game.Runtime.Scenes.FindObjectsOfType<Campaign.WorldAtmosphere>());
        Assert.Equal("Volcano", volcano.GameObject.Name.Replace("(Clone)", ""));
        Assert.Equal((volcano.SkyTop, volcano.FogColor), (RenderSettings.SkyTop, RenderSettings.FogColor));
        // Without this, two worlds with the same sky would pass even if nothing had switched.
        Assert.NotEqual(oasisSky, RenderSettings.SkyTop);
    }

    [Theory]
    [InlineData(UnitID.Crusaders_Ballista, "LoadedBolt")]
    [InlineData(UnitID.Crusaders_Catapult, "load")]
    public void A_siege_engines_load_vanishes_at_the_shot_and_grows_back_while_it_reloads(UnitID kind, string load)
    {
        using var f = new BattleFixture();
        var units = f.Start((kind, 1, new Vector3(-20, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(15, 0, 0)));
        units[1].m_health = 1e6f;                                   // a target that stays
        var node = units[0].GetComponentsInChildren<Units.EnebleIfCD>(includeInactive: true).Single(e => e.GameObject.Name == load).obj!;
        bool gone = false, back = false;
        // Stops as soon as the load is back, or gives up after 1500 frames.
        for (int i = 0; i < 1500 && !back; i++)
        {
            f.Frames(1);
            float scale = node.Transform.LocalScale.X;
            // The load must shrink while its node is still active; merely hiding it doesn't count.
            // Full size counts as back only after gone is set, so the load's size before the shot
            // can't pass as regrowth.
            if (scale < 0.05f && node.ActiveSelf) gone = true;
            else if (gone && scale > 0.95f) back = true;
        }
        Assert.True(gone && back, $"gone {gone}, back {back}");
    }
}
