/*
 * Checks how a soldier picks its target, and what damage, death and the end of a battle do. The
 * first class files bare agents in the manager's lists and calls Check directly, so no frame has
 * to run and distances are exact. The second starts real battles through the Battlefield fixture
 * and moves time on with Frames and Seconds, since death, clean-up and announcements play out over
 * time. Each test disposes its own fixture, and the order in which units are filed or started is
 * part of what is tested.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Combat;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

/// <summary>
/// Each test empties the manager's lists first, so the chooser sees just the agents filed by the
/// test, in the order of the Agent calls.
/// </summary>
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
        // Filing comes last, once the boxes are in place; the list order decides ties and the
        // scattered pass.
        sm.SaveSpawnedUnit(h, team);
        return h;
    }

    [Fact]
    public void Nearest_mode_keeps_the_earlier_of_two_equally_near_enemies_and_credits_it()
    {
        using var f = new Battlefield();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        var a = Agent(sm, 2, new Vector3(5, 0, 0));
        var b = Agent(sm, 2, new Vector3(-5, 0, 0));
        var far = Agent(sm, 2, new Vector3(0, 0, 9));
        // a and b are both 5 away and far is 9. The later b does not displace a on a tie, so a
        // alone gets the credit of 1.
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
        using var f = new Battlefield();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        var hidden = Agent(sm, 2, new Vector3(3, 0, 0));
        hidden.isTarget = false;
        var dead = Agent(sm, 2, new Vector3(4, 0, 0));
        // Destroyed at once rather than at the end of the frame, because Check runs in this same
        // frame and has to meet a box that is already gone.
        GameObject.DestroyImmediate(dead.ownBox!.GameObject);
        me.Check();
        me.Check();
        Assert.Null(me.target);
        // Two fruitless calls of Check add 1 each to the chooser's own value.
        Assert.Equal(2f, me.peopleTargetingMeValue);
    }

    /// <summary>
    /// The two cases bracket the switch: a range of 10 still aims at the own box, 12 at the range
    /// box one unit above it.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(10f, false)]
    public void Long_range_choosers_aim_at_the_range_box(float range, bool expectRangeBox)
    {
        using var f = new Battlefield();
        var sm = f.Manager;
        sm.ResetSpawnedUnits();
        var me = Agent(sm, 1, Vector3.Zero);
        me.attackRange = range;
        var e = Agent(sm, 2, new Vector3(5, 0, 0), rangeBox: true);
        me.Check();
        Assert.Same(expectRangeBox ? e.rangeBox : e.ownBox, me.target);
    }

    /// <summary>
    /// The chances fit a pass in list order that stops at each enemy one time in ten. With a target
    /// already held: 0.1, then 0.9 × 0.1 = 0.09, and the last enemy gets the remaining 0.81.
    /// Without one, the pass does not end on the first enemy, which leaves 0.1 and 0.9 for the
    /// other two.
    /// </summary>
    [Theory]
    [InlineData(true, 0.10, 0.09, 0.81)]
    [InlineData(false, 0.0, 0.10, 0.90)]
    public void Scattered_mode_ends_its_pass_with_the_stated_chances(bool hasTarget, double p1, double p2, double p3)
    {
        using var f = new Battlefield(seed: 7);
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
            // Set anew for each trial, because Check leaves a target behind and the chances depend
            // on whether there was one before. The decoy belongs to no enemy, so it cannot be
            // mistaken for a choice.
            me.target = hasTarget ? decoy : null;
            me.Check();
            // A target outside the three gives index -1 and throws, so a wrong choice fails the
            // test instead of going uncounted.
            counts[Array.FindIndex(enemies, e => ReferenceEquals(e.ownBox, me.target))]++;
        }
        // With 20000 trials the standard deviation of a share is below 0.003, so a tolerance of
        // 0.015 leaves room for chance but still tells 0.09 from 0.81.
        Assert.Equal(p1, counts[0] / (double)trials, 0.015);
        Assert.Equal(p2, counts[1] / (double)trials, 0.015);
        Assert.Equal(p3, counts[2] / (double)trials, 0.015);
    }
}

public class HealthAndDeathTests
{
    [Fact]
    public void Health_exactly_zero_is_alive_the_next_hit_kills_and_the_death_is_counted_once()
    {
        using var f = new Battlefield();
        // The second peasant of team 2 survives, so the count drops from 2 to 1 and the side is
        // not emptied by the death.
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)),
                            (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 5)));
        int deaths1 = 0, deaths2 = 0;
        EventManager.StartListening(GameEvents.DecrementTeam1, () => deaths1++);
        EventManager.StartListening(GameEvents.DecrementTeam2, () => deaths2++);
        var victim = units[1];
        f.Frames(1);
        victim.TakeDamage(1000, Vector3.Zero, "test", Vector3.Zero);     // first second: ignored
        Assert.Equal(60f, victim.Health);
        f.Seconds(1.1f);
        // Exactly the 60 points left, which brings health to 0 without killing. The 0.01 after it
        // kills, and the further 50 strike a dead unit and must not raise the event again.
        victim.TakeDamage(victim.Health, Vector3.Zero, "test", Vector3.Zero);
        Assert.Equal(0f, victim.Health);
        Assert.True(victim.Alive);
        Assert.Equal(2, f.Manager.GetUnitsAliveForTeam(2));
        victim.TakeDamage(0.01f, Vector3.Zero, "test", Vector3.Zero);
        victim.TakeDamage(50f, Vector3.Zero, "test", Vector3.Zero);
        Assert.False(victim.Alive);
        Assert.Equal((0, 1), (deaths1, deaths2));
        Assert.Equal(1, f.Manager.GetUnitsAliveForTeam(2));
        Assert.Equal(1, f.Manager.GetUnitsAliveForTeam(0));              // any other value counts team 2
        Assert.Contains(victim, f.Manager.P_SpawnedUnitsTeam2);          // the dead stay in their list

        // The changes to the body are checked one frame after the fatal hit; the body itself has
        // to be gone a little over three seconds later.
        f.Frames(1);
        Assert.False(victim.ownBox.IsAlive());
        Assert.NotNull(victim.GameObject.GetComponent<RemoveOnMapChange>());
        Assert.All(victim.GameObject.GetComponentsInChildren<Collider>(), c => Assert.Equal(UnitHandler.CORPSE_LAYER, c.GameObject.Layer));
        Assert.All(victim.GameObject.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(0.1f, rb.Mass));
        Assert.Null(victim.GameObject.GetComponent<PhysicsAnimation>());
        Assert.Empty(victim.GameObject.GetComponentsInChildren<FixedJoint>());
        Assert.NotEmpty(victim.GameObject.GetComponentsInChildren<InterpolateFixer>());   // fixers stay
        f.Seconds(3.1f);
        Assert.True(victim.GameObject.IsDestroyed);
    }

    [Fact]
    public void Deaths_of_uncounted_templates_raise_no_team_event()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)),
                            (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 5)));
        int events = 0;
        EventManager.StartListening(GameEvents.DecrementTeam2, () => events++);
        f.Seconds(1.1f);
        // The name alone takes this peasant out of the count: the same kind under its usual name
        // does raise the event.
        units[1].GameObject.Name = "dovik_chicken(Clone)";
        units[1].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        Assert.False(units[1].Alive);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Both_teams_emptied_in_one_frame_is_a_team_2_victory_announced_in_slow_motion_every_5_seconds()
    {
        using var f = new Battlefield();
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)));
        f.Seconds(1.1f);
        // Team 1 falls first and team 2 right after it, with no frame in between, so the result is
        // judged with both sides at zero.
        foreach (var u in units) u.TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Frames(1);
        var screen = GameObject.FindObjectOfType<GameOverScreen>()!;
        Assert.Equal(BattleResult.Team2Won, screen.LastResult);
        Assert.Equal("红队胜利!", screen.Banner);
        Assert.Equal(0.5f, f.Runtime.Time.TimeScale);
        Assert.True(WhilePlaying.IsGameOver);

        // At half speed 9.8 s make 4.9 s of game time, just short of the second announcement; the
        // next 0.4 s bring it to 5.1.
        f.Seconds(9.8f);                      // 5 s of game time at half speed
        Assert.Equal(1, screen.Announcements);
        f.Seconds(0.4f);
        Assert.Equal(2, screen.Announcements);

        WhilePlaying.SetThanks(true);         // the back-to-menu panel: nothing more is announced
        // 12 s are 6 s of game time, long enough for another announcement if the panel did not
        // hold it back.
        f.Seconds(12f);
        Assert.Equal(2, screen.Announcements);
        WhilePlaying.SetThanks(false);

        Assert.True(f.Manager.EndLevel());
        f.Frames(1);
        Assert.Empty(GameObject.FindObjectsOfType<UnitHandler>());
        Assert.False(f.Manager.EndLevel());   // no battle any more: nothing to leave
    }

    [Fact]
    public void A_record_with_a_bad_team_stops_the_battle_start_with_an_error()
    {
        using var f = new Battlefield();
        var layout = new UnitLayout();
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 1, new Vector3(-5, 0, 0), Quaternion.Identity));
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 3, new Vector3(5, 0, 0), Quaternion.Identity));
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 2, new Vector3(9, 0, 0), Quaternion.Identity));
        // Records are handled in layout order and nothing is rolled back: the unit before the bad
        // record stays filed, the one after it is never reached, and the battle already counts as
        // playing.
        var e = Assert.Throws<InvalidOperationException>(() => f.Manager.StartLevelWithLayout(layout));
        Assert.Equal("Invalid Team ID: 3", e.Message);
        Assert.True(f.Manager.Playing);
        Assert.Single(f.Manager.P_SpawnedUnitsTeam1);
        Assert.Empty(f.Manager.P_SpawnedUnitsTeam2);
    }
}
