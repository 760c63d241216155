/*
 * Follows SwingAttack through its choice of weapon: alternating between two, staying with a single
 * one, falling back to fists when the grips are lost, and starting with fists. Soldiers stand 80
 * units apart, so the tests and not the fight decide when a swing happens. The battle must run for
 * some frames before the weapon fields are read.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class CombatTests
{
    [Fact]
    public void Two_weapon_fighters_alternate_starting_with_the_second_weapon_and_one_weapon_fighters_always_use_the_first()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Barbarian, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var two = units[0].GetComponent<SwingAttack>()!;
        var one = units[1].GetComponent<SwingAttack>()!;
        Assert.NotNull(two.weapon2);
        var swung = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Right is read before the call because it names the weapon the coming swing will use;
            // Attack then flips it.
            swung.Add(two.Right ? "second" : "first");
            two.Attack();
        }
        Assert.Equal(new[] { "second", "first", "second" }, swung);

        Assert.Null(one.weapon2);
        var w1 = one.weapon1!;
        var v0 = w1.Velocity;
        // Two swings in a row without a frame between them. Had the second gone to a missing
        // second weapon, there would be nothing for it to push.
        one.Attack();
        one.Attack();
        f.Frames(1);
        Assert.True((w1.Velocity - v0).Length() > 2f, "the first weapon takes every swing");
    }

    [Fact]
    public void Losing_both_grips_turns_a_soldier_into_a_puncher_at_its_first_grounded_step()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var axe = units[0];
        var swing = axe.GetComponent<SwingAttack>()!;
        var hold = axe.GetComponentInChildren<HoldWeapon>()!;
        // The fixed joints are the grips, and they must be gone at once so that the next frames
        // already find the hands empty.
        foreach (var j in axe.GameObject.GetComponentsInChildren<FixedJoint>()) GameObject.DestroyImmediate(j);
        f.Frames(2);
        Assert.True(swing.Dissarmed);
        Assert.True(swing.punch);
        Assert.Equal(2f, axe.attackRange);
        // A disarmed soldier gets the left arm as first weapon and the right as second, the
        // reverse of a fighter who starts with his fists. Range and swing force are replaced too,
        // so the values of the lost weapon no longer apply.
        Assert.Same(axe.anim!.leftArm, swing.weapon1);
        Assert.Same(axe.anim.rightArm, swing.weapon2);
        Assert.Equal(2000f, swing.swingForce1);
        Assert.True(hold.Released);                      // the lift stops for good
    }

    [Fact]
    public void Fist_fighters_swing_their_hands_from_the_start()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Napoleon_Boxer, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        f.Frames(2);
        var swing = units[0].GetComponent<SwingAttack>()!;
        Assert.True(swing.MartialArts);
        Assert.Same(units[0].anim!.rightArm, swing.weapon1);
        Assert.Same(units[0].anim!.leftArm, swing.weapon2);
    }
}
