/*
 * Tests how a soldier picks its enemy through UnitHandler.Check, in nearest and in scattered mode.
 * The hand-made cases empty the battle manager's lists, file bare agents with Agent, call Check
 * and then read the chosen target or the crowding value peopleTargetingMeValue. In nearest mode
 * that value is both input and output: it makes an enemy look farther and grows by 1 for the one
 * chosen, so one Check affects later ones. The last test starts a battle of 300 soldiers and holds
 * Check against CheckByPass, which must agree.
 */
using Brawlfield.Campaign;
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class TargetChoiceTests
{
    /// <summary>Bare agents (no body) at points on the ground, filed in the battle manager's lists.</summary>
    private static UnitHandler Agent(StartManager sm, int team, Vector3 at, bool rangeBox = false)
    {
        var go = new GameObject("agent");
        var h = go.AddComponent<UnitHandler>();
        h.team = team;
        var box = new GameObject("ownBox", go.Transform);
        box.Transform.Position = at;
        h.ownBox = box.Transform;
        if (rangeBox)
        {
            var rb = new GameObject("rangeBox", go.Transform);
            rb.Transform.Position = at + Vector3.UnitY;
            h.rangeBox = rb.Transform;
        }
        // Filing the agent under its team makes it a candidate for the other side's choosers, and
        // the order of these calls settles ties.
        sm.SaveSpawnedUnit(h, team);
        return h;
    }

    [Fact]
    public void Nearest_mode_keeps_the_earlier_of_two_equally_near_enemies_and_credits_it()
    {
        using var f = new BattleFixture();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        var a = Agent(sm, 2, new Vector3(5, 0, 0));
        var b = Agent(sm, 2, new Vector3(-5, 0, 0));
        var far = Agent(sm, 2, new Vector3(0, 0, 9));
        me.Check();
        Assert.Same(a.ownBox, me.target);
        Assert.Equal(1f, a.peopleTargetingMeValue);
        Assert.Equal(0f, b.peopleTargetingMeValue + far.peopleTargetingMeValue);

        // A crowded enemy looks farther by half a unit per chooser: against a current target 9 units
        // away, the nearer but crowded one (5 + 0.5 × 10) loses to the next one (5).
        a.peopleTargetingMeValue = 10f;
        me.target = far.ownBox;
        me.Check();
        Assert.Same(b.ownBox, me.target);
        Assert.Equal(1f, b.peopleTargetingMeValue);
    }

    [Fact]
    public void Without_valid_enemies_the_chooser_keeps_no_target_and_credits_itself()
    {
        using var f = new BattleFixture();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        var hidden = Agent(sm, 2, new Vector3(3, 0, 0));
        hidden.isTarget = false;
        var dead = Agent(sm, 2, new Vector3(4, 0, 0));
        // Destroying the box and not the agent leaves a list entry with nothing to aim at, which
        // Check has to pass over.
        GameObject.DestroyImmediate(dead.ownBox!.GameObject);
        me.Check();
        me.Check();
        Assert.Null(me.target);
        // With nobody to credit, each of the two calls adds 1 to the chooser's own value.
        Assert.Equal(2f, me.peopleTargetingMeValue);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(10f, false)]
    public void Long_range_choosers_aim_at_the_range_box(float range, bool expectRangeBox)
    {
        using var f = new BattleFixture();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        // A reach of exactly 10 still aims at the body box; 12 takes the range box, 1 unit above
        // it.
        me.attackRange = range;
        var e = Agent(sm, 2, new Vector3(5, 0, 0), rangeBox: true);
        me.Check();
        Assert.Same(expectRangeBox ? e.rangeBox : e.ownBox, me.target);
    }

    /// <summary>
    /// The chances fit a pass that stops at an enemy one time in ten: 0.10, then 0.9 × 0.10 = 0.09,
    /// and the remaining 0.81 for the last. Without a target the first enemy fills the gap but does
    /// not end the pass, so the second gets 0.10 and the last 0.90.
    /// </summary>
    [Theory]
    [InlineData(true, 0.10, 0.09, 0.81)]
    [InlineData(false, 0.0, 0.10, 0.90)]
    public void Scattered_mode_ends_its_pass_with_the_stated_chances(bool hasTarget, double p1, double p2, double p3)
    {
        using var f = new BattleFixture(seed: 7);
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        me.closest = false;
        var enemies = new[] { Agent(sm, 2, new Vector3(3, 0, 0)), Agent(sm, 2, new Vector3(6, 0, 0)), Agent(sm, 2, new Vector3(9, 0, 0)) };
        var decoy = new GameObject("decoy").Transform;
        var counts = new int[3];
        const int trials = 20000;
        for (int i = 0; i < trials; i++)
        {
            me.target = hasTarget ? decoy : null;
            me.Check();
            // Should the decoy survive as target, FindIndex returns -1 and the array access
            // throws, failing the test.
            counts[Array.FindIndex(enemies, e => ReferenceEquals(e.ownBox, me.target))]++;
        }
        // Over 20,000 trials the standard deviation is below 0.003, so 0.015 leaves ample room for
        // chance.
        Assert.Equal(p1, counts[0] / (double)trials, 0.015);
        Assert.Equal(p2, counts[1] / (double)trials, 0.015);
        Assert.Equal(p3, counts[2] / (double)trials, 0.015);
    }

    [Fact]
    public void Nearest_mode_through_the_enemy_grid_and_blocks_chooses_what_a_pass_over_the_whole_list_chooses()
    {
        using var f = new BattleFixture(seed: 11);
        var rng = new Random(11);
        var kinds = new[] { UnitID.Viking_Axe, UnitID.Crusaders_Footman, UnitID.Greece_Shield, UnitID.Napoleon_Boxer };
        var placed = new List<(UnitID, int, Vector3)>();
        var centre = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            // Groups of consecutive soldiers (as ranks are) around spots over the field, dense and sparse,
            // a few stragglers far off: cells of every fill, and blocks of the lists near and far.
            if (i % 40 == 0) centre = new Vector3((float)(rng.NextDouble() - 0.5) * 80f, 0, (float)(rng.NextDouble() - 0.5) * 80f);
            float spread = i % 17 == 0 ? 70f : i % 3 == 0 ? 12f : 5f;
            // Team and kind both follow i, so team 1 gets Viking_Axe and Greece_Shield and team 2
            // the other two.
            placed.Add((kinds[i % kinds.Length], 1 + i % 2, centre + new Vector3((float)(rng.NextDouble() - 0.5) * spread, 0, (float)(rng.NextDouble() - 0.5) * spread)));
        }
        var units = f.Start(placed.ToArray());
        var sm = f.Manager;
        // Bare agents have no body to read: they are offered to every search beside the grid.
        Agent(sm, 2, new Vector3(1, 0, 1)); Agent(sm, 1, new Vector3(-2, 0, 3));
        f.Frames(3);
        var all = sm.P_SpawnedUnitsTeam1.Concat(sm.P_SpawnedUnitsTeam2).ToList();
        var decoy = new GameObject("decoy").Transform;
        for (int round = 0; round < 12; round++)
        {
            foreach (var u in all)
            {
                // Crowding from none to heavy, some below zero, a few hidden enemies.
                u.peopleTargetingMeValue = rng.Next(4) switch { 0 => 0f, 1 => -0.4f, 2 => (float)rng.NextDouble() * 3f, _ => rng.Next(0, 8) };
                u.isTarget = rng.Next(12) != 0;
            }
            foreach (var me in units)
            {
                // About one chooser in five gets a reach of 15, above the 10 that still selects
                // the body box, so both kinds of box are compared.
                me.attackRange = rng.Next(5) == 0 ? 15f : 2f;
                decoy.Position = me.Position + new Vector3((float)rng.NextDouble() * 6f, 0, 0);
                var enemies = me.team == 1 ? sm.P_SpawnedUnitsTeam2 : sm.P_SpawnedUnitsTeam1;
                Transform? start = rng.Next(4) switch { 0 => null, 1 => decoy, _ => enemies[rng.Next(enemies.Length)].ownBox };
                // Both searches must start alike: Check changes the crowding values, so they are
                // saved here and put back before CheckByPass.
                var weights = all.Select(u => u.peopleTargetingMeValue).ToArray();
                me.target = start;
                me.Check();
                var byGrid = (me.target, all.Select(u => u.peopleTargetingMeValue).ToArray());
                for (int i = 0; i < all.Count; i++) all[i].peopleTargetingMeValue = weights[i];
                me.target = start;
                me.CheckByPass();
                Assert.Same(me.target, byGrid.target);
                // Comparing the values as well catches a search that picks the right target but
                // credits the wrong soldier.
                Assert.Equal(all.Select(u => u.peopleTargetingMeValue), byGrid.Item2);
            }
        }
    }
}
