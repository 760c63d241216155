/*
 * Plays one-against-one battles from a fixed seed, in which a kind on team 1 must kill its enemy
 * on team 2 within 60 seconds.
 */
namespace Brawlfield.Tests;

public class SpawnKindDuelTests
{
    [Theory]
    [InlineData(UnitID.Greece_Chariot, UnitID.Viking_Axe)]
    [InlineData(UnitID.Greece_Chariot, UnitID.Greece_Shield)]
    [InlineData(UnitID.Napoleon_BarrelRoller, UnitID.Viking_Axe)]
    [InlineData(UnitID.Napoleon_BarrelRoller, UnitID.Crusaders_Footman)]
    [InlineData(UnitID.Greece_Cavalry, UnitID.Viking_Axe)]
    [InlineData(UnitID.Greece_Cavalry, UnitID.Asia_Samurai)]
    [InlineData(UnitID.Asia_ChickenMan, UnitID.Viking_Axe)]
    [InlineData(UnitID.Asia_ChickenMan, UnitID.Crusaders_Footman)]
    [InlineData(UnitID.Misc_ChickenManMan, UnitID.Viking_Axe)]
    [InlineData(UnitID.Misc_ChickenManMan, UnitID.Viking_Barbarian)]
    [InlineData(UnitID.Misc_Bastok, UnitID.Viking_Viking)]
    [InlineData(UnitID.Misc_Bastok, UnitID.Napoleon_SuperBoxer)]
    public void Each_kind_kills_its_enemy_in_a_duel_inside_a_minute(UnitID kind, UnitID enemy)
    {
        using var f = new BattleFixture(seed: 3);
        // The order here fixes the indices: units[0] is the kind under test and units[1] its
        // enemy. They start 16 m apart along X and 2 m off in Z, so they do not face each other
        // exactly head-on.
        var units = f.Start((kind, 1, new Vector3(-8, 0, 0)), (enemy, 2, new Vector3(8, 0, 2)));
        var outcome = f.Run.RunToEnd(60);
        Assert.True(units[1].dead, $"{kind} against {enemy}: {outcome.ToJson()}");
        // The barrel roller goes up with its barrel; every other kind lives to see its enemy fall.
        if (kind != UnitID.Napoleon_BarrelRoller) Assert.Equal(1, outcome.Winner);
    }
}
