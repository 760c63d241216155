/*
 * Checks when AttackHandler reloads and strikes, using two soldiers placed by BattleFixture and
 * kept from walking. The tests change attackRange by hand to put the enemy in or out of reach,
 * then step time and read the attack counters. One covers reloading out of range, the other the
 * rhythm of strikes in range.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class AttackTimingTests
{
    [Fact]
    public void Out_of_range_a_ranged_soldier_does_not_reload_while_a_melee_one_reloads_both_timers()
    {
        using var f = new BattleFixture(seed: 3);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        // State 0 keeps both soldiers standing, so the 80 m between them does not shrink during
        // the two seconds.
        foreach (var u in units) u.anim!.state = 0;
        f.Frames(1);
        var ranged = units[0].GetComponent<Combat.AttackHandler>()!;
        var melee = units[1].GetComponent<Combat.AttackHandler>()!;
        units[0].attackRange = 10f;             // reach 10 counts as ranged
        Assert.Equal(0f, melee.rate2);
        float r1 = ranged.attackCounter, r2 = ranged.attackCounter2, m1 = melee.attackCounter, m2 = melee.attackCounter2;
        f.Seconds(2f);
        Assert.False(units[0].attacking || units[1].attacking);
        // The ranged counters are compared exactly: not even one frame may be added.
        Assert.Equal((r1, r2), (ranged.attackCounter, ranged.attackCounter2));
        Assert.InRange(melee.attackCounter - m1, 1.9f, 2.1f);
        Assert.InRange(melee.attackCounter2 - m2, 1.9f, 2.1f);   // no secondary attack, yet its timer runs
        Assert.False(ranged.HasAttacked || melee.HasAttacked);
    }

    [Fact]
    public void A_melee_fighter_reloads_while_walking_strikes_at_once_in_range_then_every_0_9_to_1_interval()
    {
        using var f = new BattleFixture(seed: 4);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-3.5f, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(3.5f, 0, 0)));
        foreach (var u in units) u.anim!.state = 0;
        f.Frames(1);
        var axe = units[0];
        var driver = axe.GetComponent<Combat.AttackHandler>()!;
        // Huge health keeps both fighters alive through the whole series of strikes.
        foreach (var u in units) u.m_health = 1e6f;
        float reach = axe.attackRange;
        axe.attackRange = 0.1f;                 // out of reach: reloads anyway (a melee fighter)
        f.Seconds(3f);
        Assert.False(driver.HasAttacked);
        Assert.True(driver.attackCounter > 2.5f);

        axe.attackRange = 8f;                   // the enemy is now within reach (and still a melee fighter)
        var strikes = new List<double>();
        float last = driver.attackCounter;
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            // The counter rises while reloading, so a fall from one frame to the next marks a
            // strike.
            if (driver.attackCounter < last) strikes.Add(f.Runtime.Time.GameSeconds);
            last = driver.attackCounter;
        }
        axe.attackRange = reach;
        Assert.True(strikes.Count >= 4, $"{strikes.Count} strikes");
        // 3.02 s is the settling frame of 0.02 s plus the 3 s of waiting; the already loaded
        // fighter must strike within about two frames of that.
        Assert.True(strikes[0] - 3.02 < 0.05, $"first strike at {strikes[0]:0.00}");
        // The gap between strikes varies from 0.9 to 1 times rate. The extra 0.021 s allows for
        // one frame of rounding at either end.
        for (int i = 1; i < strikes.Count; i++)
            Assert.InRange(strikes[i] - strikes[i - 1], 0.9 * driver.rate - 0.021, driver.rate + 0.021);
    }
}
