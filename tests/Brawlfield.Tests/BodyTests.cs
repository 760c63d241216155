/*
 * Checks how soldiers' bodies behave in a battle: standing and walking, swinging weapons, taking
 * damage from impacts, and timing their attacks. Each test places soldiers through Battlefield,
 * lets them settle for a few frames or seconds, then changes one thing by hand and reads the
 * result. Opponents are often placed 80 m apart so that they do not meet while a single rule is
 * checked. Contacts are passed straight to PhysicsDamageChecker.Hit, which makes the impact speed
 * exact.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

public class LocomotionTests
{
    /// <summary>
    /// Returns the torso's lean in degrees. The torso's negative right axis points up when it
    /// stands, so upright gives 0 and lying flat gives 90.
    /// </summary>
    private static float Tilt(PhysicsAnimation a) => Maths.Angle(-a.torso!.Transform.Right, Vector3.UnitY);

    [Fact]
    public void Soldiers_stand_walk_toward_their_enemy_and_stay_upright()
    {
        using var f = new Battlefield(seed: 3);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-14, 0, 0)), (UnitID.Crusaders_Footman, 2, new Vector3(14, 0, 3)),
                            (UnitID.Asia_Samurai, 1, new Vector3(-14, 0, 4)), (UnitID.Napoleon_Boxer, 2, new Vector3(14, 0, -4)));
        var start = units.Select(u => u.Position).ToArray();
        float worst = 0;
        int groundedFrames = 0, frames = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            // The first 50 frames, one second at 0.02 s each, are left out while the soldiers find
            // their footing.
            if (i < 50) continue;
            foreach (var u in units)
            {
                worst = MathF.Max(worst, Tilt(u.anim!));
                frames++;
                if (u.anim!.grounded) groundedFrames++;
            }
        }
        Assert.True(worst < 35f, $"worst torso tilt {worst:0.0} degrees");
        // 250 frames of four soldiers give 1000 samples, of which more than 950 must be grounded.
        Assert.True(groundedFrames > frames * 0.95, $"grounded {groundedFrames}/{frames}");
        for (int i = 0; i < units.Count; i++)
        {
            float travelled = MathF.Abs(units[i].Position.X - start[i].X);
            Assert.True(travelled > 3f, $"{units[i].Name} moved {travelled:0.00} m toward the enemy");
            Assert.True(units[i].Position.Y > 1f, $"{units[i].Name} torso height {units[i].Position.Y:0.00}");
        }
    }

    /// <summary>
    /// Each row gives a kind, the speed its torso is thrown at, and the stun expected before
    /// stunMultiplier is applied; 0 means no stun at all.
    /// </summary>
    [Theory]
    [InlineData(UnitID.Viking_Axe, 11f, 1.3f)]
    [InlineData(UnitID.Viking_Axe, 6f, 0f)]
    [InlineData(UnitID.Napoleon_SuperBoxer, 11f, 0f)]   // 300 health or more: never knocked down by speed
    public void A_hard_throw_stuns_by_the_knock_down_formula(UnitID kind, float speed, float expectedStun)
    {
        using var f = new Battlefield();
        var units = f.Start((kind, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        var anim = units[0].anim!;
        anim.state = 0;                                 // stands without walking
        // The soldier must be grounded before the throw; the assertion below reports its pose if
        // it is not.
        f.Seconds(1.5f);
        Assert.True(anim.grounded, $"not standing: torso at {anim.torso!.Position}, tilt {Maths.Angle(-anim.torso.Transform.Right, Vector3.UnitY):0}, stun {anim.stunTime:0.00}");
        float before = anim.stunTime;
        anim.torso!.Velocity = new Vector3(speed, 0, 0);
        f.Frames(1);                                    // the stand step reads the speed; the frame step then counts 0.02 s off
        // With a multiplier of 1, a stun of 1.3 would read 1.28 after the frame. Without a stun
        // the timer sits at or below zero and goes on falling, so it is compared with its earlier
        // value.
        if (expectedStun > 0) Assert.Equal(expectedStun * anim.stunMultiplier - 0.02f, anim.stunTime, 0.01f);
        else Assert.True(anim.stunTime <= 0 && anim.stunTime < before, $"stun {anim.stunTime}");
    }

    [Fact]
    public void A_target_straight_behind_gives_no_forward_drive()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(0, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(-30, 0, 0)));
        // Waits up to five seconds for both a target and a direction, because the drive factor
        // means nothing until enemyDir is set.
        Assert.True(f.Host.RunUntil(() => units[0].target.IsAlive() && units[0].enemyDir != Vector3.Zero, 5));
        // One more frame lets the drive factor be worked out from the new direction.
        f.Frames(1);
        Assert.True(units[0].anim!.TurnMultiplier < 0.1f, $"drive factor {units[0].anim!.TurnMultiplier:0.00}");
    }
}

public class CombatTests
{
    [Fact]
    public void Two_weapon_fighters_alternate_starting_with_the_second_weapon_and_one_weapon_fighters_always_use_the_first()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Viking_Barbarian, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var two = units[0].GetComponent<SwingAttack>()!;
        var one = units[1].GetComponent<SwingAttack>()!;
        Assert.NotNull(two.weapon2);
        var swung = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Right tells which weapon the next swing uses and changes with each Attack, so it
            // must be read before the call.
            swung.Add(two.Right ? "second" : "first");
            two.Attack();
        }
        Assert.Equal(new[] { "second", "first", "second" }, swung);

        Assert.Null(one.weapon2);
        var w1 = one.weapon1!;
        var v0 = w1.Velocity;
        // Two swings in a row show that there is no alternation when weapon2 is null: both go to
        // weapon1, and its speed must change by more than 2.
        one.Attack();
        one.Attack();
        f.Frames(1);
        Assert.True((w1.Velocity - v0).Length() > 2f, "the first weapon takes every swing");
    }

    [Fact]
    public void Losing_both_grips_turns_a_soldier_into_a_puncher_at_its_first_grounded_step()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var axe = units[0];
        var swing = axe.GetComponent<SwingAttack>()!;
        var hold = axe.GetComponentInChildren<HoldWeapon>()!;
        // DestroyImmediate removes the grips at once, so the very next step already finds the
        // soldier without them.
        foreach (var j in axe.GameObject.GetComponentsInChildren<FixedJoint>()) GameObject.DestroyImmediate(j);
        f.Frames(2);
        Assert.True(swing.Dissarmed);
        Assert.True(swing.punch);
        // The puncher's reach becomes 2 and its arms take the weapon slots, left arm first. Fist
        // fighters have them the other way round, with the right arm in weapon1.
        Assert.Equal(2f, axe.attackRange);
        Assert.Same(axe.anim!.leftArm, swing.weapon1);
        Assert.Same(axe.anim.rightArm, swing.weapon2);
        Assert.Equal(2000f, swing.swingForce1);
        Assert.False(hold.Enabled);                      // the lift stops for good
    }

    [Fact]
    public void Fist_fighters_swing_their_hands_from_the_start()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Napoleon_Boxer, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        f.Frames(2);
        var swing = units[0].GetComponent<SwingAttack>()!;
        // MartialArts marks soldiers that fight with their hands by design, without having lost a
        // weapon.
        Assert.True(swing.MartialArts);
        Assert.Same(units[0].anim!.rightArm, swing.weapon1);
        Assert.Same(units[0].anim!.leftArm, swing.weapon2);
    }
}

public class CollisionDamageTests
{
    /// <summary>
    /// Sets up a victim on team 1 and two enemies on team 2, of which the first is returned. The
    /// second leaves team 2 with a living soldier when a test kills the first. The caller owns F
    /// and must dispose of it.
    /// </summary>
    private static (Battlefield F, UnitHandler Victim, UnitHandler Other) Pair()
    {
        var f = new Battlefield();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)),
                            (UnitID.Viking_Axe, 2, new Vector3(40, 0, 6)));
        f.Seconds(1.1f);
        return (f, units[0], units[1]);
    }

    private static PhysicsDamageChecker TorsoChecker(UnitHandler u) => u.anim!.torso!.GameObject.GetComponent<PhysicsDamageChecker>()!;
    /// <summary>
    /// Requires a soldier that has a first weapon; the null-forgiving operators make a missing one
    /// fail here.
    /// </summary>
    private static Collider WeaponOf(UnitHandler u) => u.GetComponent<SwingAttack>()!.weapon1!.GameObject.GetComponent<Collider>()!;

    [Theory]
    [InlineData(6f, 60f)]
    [InlineData(5f, 0f)]
    public void Striking_the_ground_hurts_ten_times_the_impact_speed_above_5(float speed, float damage)
    {
        var (f, victim, _) = Pair();
        // A using declaration cannot take the tuple apart, so a second variable holds the
        // battlefield for disposal.
        using var _f = f;
        var ground = GameObject.Find("Ground")!.GetComponent<Collider>()!;
        float before = victim.Health;
        // A speed of 6 costs 6 × 10 = 60 health; exactly 5 costs nothing, because the limit itself
        // does not count.
        TorsoChecker(victim).Hit(ground, new Vector3(0, speed, 0), victim.Position);
        Assert.Equal(damage, before - victim.Health, 0.01f);
    }

    [Fact]
    public void Weapons_multiply_their_impacts_until_their_owner_dies_and_never_hurt_their_owner()
    {
        var (f, victim, other) = Pair();
        using var _f = f;
        var weapon = WeaponOf(other);
        weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier = 2f;
        var checker = TorsoChecker(victim);
        float h0 = victim.Health;
        // The multiplier is applied before the limit of 5: 3 × 2 = 6 passes it and costs 60, while
        // a bare 3 would do nothing.
        checker.Hit(weapon, new Vector3(3, 0, 0), victim.Position);
        Assert.Equal(60f, h0 - victim.Health, 0.01f);

        float h1 = other.Health;
        // Even at a speed of 50, contact with its own weapon or its own leg must leave a soldier
        // unhurt.
        TorsoChecker(other).Hit(weapon, new Vector3(50, 0, 0), other.Position);           // its own weapon
        TorsoChecker(other).Hit(other.anim!.leftLeg!.GameObject.GetComponent<Collider>()!, new Vector3(50, 0, 0), other.Position);
        Assert.Equal(h1, other.Health);

        // Death resets the multiplier to 1 within this call, so the same blow of 3 no longer harms
        // the victim afterwards.
        other.TakeDamage(10000, Vector3.Zero, "", Vector3.Zero);
        Assert.Equal(1f, weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier);
        f.Frames(1);                                                                   // the corpse's weapon is on layer 8 now
        float h2 = victim.Health;
        checker.Hit(weapon, new Vector3(3, 0, 0), victim.Position);
        Assert.Equal(h2, victim.Health);
    }

    [Fact]
    public void A_weapon_body_without_the_weapon_tag_hurts_like_any_body()
    {
        var (f, victim, other) = Pair();
        using var _f = f;
        var weapon = WeaponOf(other);
        weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier = 2f;
        weapon.GameObject.Tag = "Untagged";
        var hits = new List<(float Damage, string Name)>();
        // DamageTaken is a static event that reports other soldiers too, so the handler keeps only
        // the victim's hits.
        void OnHit(UnitHandler u, float d, string n) { if (ReferenceEquals(u, victim)) hits.Add((d, n)); }
        UnitHandler.DamageTaken += OnHit;
        // The finally block unsubscribes even if a hit throws; otherwise the handler would stay on
        // the static event into later tests.
        try
        {
            TorsoChecker(victim).Hit(weapon, new Vector3(3, 0, 0), victim.Position);   // 3 × 2 would count for a tagged weapon
            TorsoChecker(victim).Hit(weapon, new Vector3(6, 0, 0), victim.Position);
        }
        finally { UnitHandler.DamageTaken -= OnHit; }
        // One entry is expected: the blow of 3 falls short without a multiplier, and the blow of 6
        // costs 60 under the name "physical". Rounding removes float noise.
        Assert.Equal(new[] { (60f, "physical") }, hits.Select(h => (MathF.Round(h.Damage, 3), h.Name)).ToArray());
    }

    [Fact]
    public void Kill_surfaces_kill_and_armour_only_checkers_ignore_everything_else()
    {
        var (f, victim, other) = Pair();
        using var _f = f;
        var lava = new GameObject("Lava") { Tag = "Kill" };
        var lavaCollider = lava.AddComponent<BoxCollider>();
        var ground = GameObject.Find("Ground")!.GetComponent<Collider>()!;

        var head = victim.anim!.head!.GameObject.GetComponent<PhysicsDamageChecker>()!;
        // Set on the head's checker only, so the torso's checker still reacts in the last step.
        head.onlyArmored = true;
        float h = victim.Health;
        // An impact of 20 is far above the limit, so the unchanged health is due to onlyArmored
        // and not to a soft blow.
        head.Hit(ground, new Vector3(0, 20, 0), victim.Position);
        head.Hit(WeaponOf(other), new Vector3(20, 0, 0), victim.Position);
        Assert.Equal(h, victim.Health);

        // The impact is zero, so it is the surface's Kill tag that kills, whatever the speed.
        TorsoChecker(victim).Hit(lavaCollider, Vector3.Zero, victim.Position);
        Assert.False(victim.Alive);
    }
}

/// <summary>
/// Covers the two attack timers: who reloads out of range, and how often strikes come in range.
/// </summary>
public class AttackTimingTests
{
    [Fact]
    public void Out_of_range_a_ranged_soldier_does_not_reload_while_a_melee_one_reloads_both_timers()
    {
        using var f = new Battlefield(seed: 3);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        // Standing still keeps the enemies out of reach for the whole measurement.
        foreach (var u in units) u.anim!.state = 0;
        f.Frames(1);
        var ranged = units[0].GetComponent<Combat.AttackHandler>()!;
        var melee = units[1].GetComponent<Combat.AttackHandler>()!;
        units[0].attackRange = 10f;             // reach 10 counts as ranged
        Assert.Equal(0f, melee.rate2);
        // The counters are noted after the first frame, so that only the following two seconds are
        // measured.
        float r1 = ranged.attackCounter, r2 = ranged.attackCounter2, m1 = melee.attackCounter, m2 = melee.attackCounter2;
        f.Seconds(2f);
        Assert.False(units[0].attacking || units[1].attacking);
        Assert.Equal((r1, r2), (ranged.attackCounter, ranged.attackCounter2));
        Assert.InRange(melee.attackCounter - m1, 1.9f, 2.1f);
        Assert.InRange(melee.attackCounter2 - m2, 1.9f, 2.1f);   // no secondary attack, yet its timer runs
        Assert.False(ranged.HasAttacked || melee.HasAttacked);
    }

    [Fact]
    public void A_melee_fighter_reloads_while_walking_strikes_at_once_in_range_then_every_0_9_to_1_interval()
    {
        using var f = new Battlefield(seed: 4);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-3.5f, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(3.5f, 0, 0)));
        foreach (var u in units) u.anim!.state = 0;
        f.Frames(1);
        var axe = units[0];
        var driver = axe.GetComponent<Combat.AttackHandler>()!;
        // Neither fighter may die during the series, or the strikes would stop early.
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
            // A strike shows as a drop in attackCounter, which otherwise grows. The time noted is
            // that of the frame just run.
            if (driver.attackCounter < last) strikes.Add(f.Runtime.Time.GameSeconds);
            last = driver.attackCounter;
        }
        axe.attackRange = reach;
        // Must come first: it guards the access to strikes[0] and makes sure there are gaps to
        // measure.
        Assert.True(strikes.Count >= 4, $"{strikes.Count} strikes");
        // One frame of 0.02 s and 3 s of waiting have passed when the reach is raised, so a loaded
        // fighter must strike before 3.07 s.
        Assert.True(strikes[0] - 3.02 < 0.05, $"first strike at {strikes[0]:0.00}");
        // With a rate of 2, for example, the gaps must lie between 1.8 and 2 s, give or take one
        // frame.
        for (int i = 1; i < strikes.Count; i++)
            Assert.InRange(strikes[i] - strikes[i - 1], 0.9 * driver.rate - 0.021, driver.rate + 0.021);
    }
}
