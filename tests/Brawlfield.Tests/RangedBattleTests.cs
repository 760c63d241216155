/*
 * Runs the units that fight at range through real battles and checks their templates. The kinds
 * under test come from the unit catalogue, filtered by whether RangedTemplates.ShooterOf returns
 * something, so a newly added shooter is covered without touching these tests. Battles are driven
 * through BattleFixture with fixed seeds: a duel per kind, a turning test for two siege engines,
 * and one mixed battle fought twice to compare outcomes.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Runs;
using Brawlfield.Units;

namespace Brawlfield.Tests;

/// <summary>The shooting kinds in real battles: each one brings down a charging swordsman on its own.</summary>
public class RangedBattleTests
{
    /// <summary>
    /// xUnit calls this to make one test case per kind, so a failure names the kind that caused it.
    /// </summary>
    public static TheoryData<UnitID> ShootingKinds()
    {
        var data = new TheoryData<UnitID>();
        foreach (var s in UnitCatalog.All) if (RangedTemplates.ShooterOf(s) != null) data.Add(s.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShootingKinds))]
    public void Each_shooting_kind_kills_a_charging_axeman_in_a_duel_inside_60_seconds_with_its_own_shots(UnitID kind)
    {
        using var f = new BattleFixture(seed: 7);
        var damagers = new HashSet<string>();
        // Collects what hurt team 2 only; damage the shooter takes itself does not count as
        // evidence that its shots worked.
        void Record(UnitHandler u, float amount, string damager) { if (u.team == 2) damagers.Add(damager); }
        // The event is static and outlives this battle, so the finally block has to remove the
        // handler even when an assertion fails.
        UnitHandler.DamageTaken += Record;
        try
        {
            var units = f.Start((kind, 1, new Vector3(-10, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(10, 0, 0)));
            var info = units[0].GetComponent<UnitUIInfo>()!;
            Assert.Equal(Factions.Split(kind).DisplayName, info.DisplayName);
            var outcome = f.Run.RunToEnd(60);
            Assert.True(outcome.Winner == 1, $"{kind} did not win: {outcome.ToJson()}");
            // A win alone is not enough: something other than "physical" damage must have hit the
            // target. For the cannon crew and the catapult any recorded damager will do, but there
            // must still be at least one, since an empty set fails.
            Assert.Contains(damagers, d => d != "physical" || kind is UnitID.Napoleon_CannonCrew or UnitID.Crusaders_Catapult);
        }
        finally { UnitHandler.DamageTaken -= Record; }
    }

    [Fact]
    public void Every_shooting_kind_is_registered_at_its_catalogue_path_with_its_record_and_a_way_to_shoot()
    {
        using var f = new BattleFixture();
        foreach (var s in UnitCatalog.All)
        {
            if (RangedTemplates.ShooterOf(s) == null) continue;
            var template = Resources.Load(s.Path);
            Assert.NotNull(template);
            var info = template!.GetComponent<UnitUIInfo>();
            Assert.NotNull(info);
            Assert.Equal(s.Cost, info!.Cost);
            Assert.NotNull(template.GetComponent<UnitHandler>());
            // Any one of three components will do. The first two are looked for on the root, while
            // Shoot may sit on a child, and passing true includes inactive children.
            bool shoots = template.GetComponent<Combat.ProjectileAttack>() != null || template.GetComponent<Combat.Hwacha>() != null
                || template.GetComponentInChildren<Combat.Shoot>(true) != null;
            Assert.True(shoots, s.Id + " has nothing to shoot with");
            // With a SwingAttack on its root, a shooter could win the duel by hand.
            Assert.Null(template.GetComponent<Combat.SwingAttack>());
        }
    }

    [Theory]
    [InlineData(UnitID.Crusaders_Ballista)]
    [InlineData(UnitID.Napoleon_CannonCrew)]
    public void A_siege_engine_placed_facing_away_turns_to_its_target_and_stays_level(UnitID kind)
    {
        using var f = new BattleFixture(seed: 2);
        var layout = new UnitLayout();
        // A team 1 unit is given team 2's facing, so it starts with its back to the enemy and has
        // to turn round.
        layout.SetTile(new Unit(Factions.PathOf(kind), 1, new Vector3(-10, 0, 0), Armies.Facing(2)));
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Greece_Shield), 2, new Vector3(12, 0, 0), Armies.Facing(2)));
        f.Run.Start(layout);
        var engine = f.Manager.P_SpawnedUnitsTeam1[0];
        var enemy = f.Manager.P_SpawnedUnitsTeam2[0];
        enemy.isTarget = true;
        f.Seconds(4f);
        var cart = engine.anim!.torso!;
        // The cart's rotation includes the fixed frame the body is modelled in. Multiplying by the
        // inverse of that frame takes it out, so that +Z means forward again.
        var facing = Vector3.Transform(Vector3.UnitZ, cart.Rotation * Quaternion.Inverse(SoldierTemplates.BodyFrame));
        // In the cart's own axes up is -X, so this must be rotated without the correction used for
        // the facing.
        var up = Vector3.Transform(-Vector3.UnitX, cart.Rotation);
        if (!enemy.dead)
        {
            // Heights are set to zero so that only the heading is compared. If the enemy has died
            // there is no heading to check, but the tilt is still tested.
            var toEnemy = enemy.Position - cart.Position;
            Assert.True(Maths.Angle(new Vector3(facing.X, 0, facing.Z), new Vector3(toEnemy.X, 0, toEnemy.Z)) < 30f, $"facing {facing}, enemy at {toEnemy}");
        }
        Assert.True(Maths.Angle(up, Vector3.UnitY) < 10f, $"the cart tilted: up {up}");
    }

    [Fact]
    public void A_battle_with_every_shooting_kind_replays_exactly_for_the_same_seed()
    {
        BattleOutcome Once()
        {
            using var f = new BattleFixture(seed: 21);
            var layout = new UnitLayout();
            int i = 0;
            foreach (var s in UnitCatalog.All)
            {
                if (RangedTemplates.ShooterOf(s) == null) continue;
                // Shooters alternate between the teams, and two share each lane because i / 2
                // drops the remainder. For i = 0 the shooter is team 1 at x = -12 and its axeman
                // team 2 at x = 8; for i = 1 it is team 2 at x = 12 against team 1 at x = -8. Both
                // use z = -8, with the axemen one unit further along.
                layout.SetTile(new Unit(s.Path, 1 + i % 2, new Vector3(i % 2 == 0 ? -12 : 12, 0, (i / 2 - 2) * 4f), Armies.Facing(1 + i % 2)));
                layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 2 - i % 2, new Vector3(i % 2 == 0 ? 8 : -8, 0, (i / 2 - 2) * 4f + 1), Armies.Facing(2 - i % 2)));
                // Counts shooters only; the continue above skips other kinds, so no lane is left
                // empty.
                i++;
            }
            f.Run.Start(layout);
            return f.Run.RunToEnd(30);
        }
        // Each call disposes its fixture before the next begins, so the second battle also shows
        // that nothing carried over from the first.
        Assert.Equal(Once(), Once());
    }
}
