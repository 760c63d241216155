/*
 * Checks how damage becomes death, how deaths reach the team counts and events, and how an emptied
 * team becomes a result. Each test builds its own BattleFixture and places its soldiers by team
 * and position. The tests that need a hit to count first run 1.1 s, because damage in a battle's
 * first second is ignored. They then step at least one frame before looking at the corpse or the
 * game over screen, since neither is asserted straight after the hit.
 */
using Brawlfield.Combat;
using Brawlfield.Menus;

namespace Brawlfield.Tests;

public class HealthAndDeathTests
{
    /// <summary>
    /// Team 2 gets two soldiers so that one death leaves a count of 1 and the battle does not end
    /// while the corpse is examined.
    /// </summary>
    [Fact]
    public void Health_exactly_zero_is_alive_the_next_hit_kills_and_the_death_is_counted_once()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)),
                            (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 5)));
        int deaths1 = 0, deaths2 = 0;
        // The listeners go in before any damage is dealt, so the counters cover every death in
        // this battle.
        EventManager.StartListening(GameEvents.DECREMENT_TEAM1, () => deaths1++);
        EventManager.StartListening(GameEvents.DECREMENT_TEAM2, () => deaths2++);
        var victim = units[1];
        f.Frames(1);
        var anim = victim.anim!;
        var limbs = new[] { anim.leftArm, anim.rightArm, anim.leftLeg, anim.rightLeg };
        Assert.All(victim.GameObject.GetComponentsInChildren<Collider>(), c =>
        {
            Assert.Equal(2, c.Crowd);                                     // the team's crowd: limbs pass teammates, the rest meets them
            Assert.Equal(limbs.Contains(c.AttachedRigidbody), c.PassesThroughCrowd);
        });
        victim.TakeDamage(1000, Vector3.Zero, "test", Vector3.Zero);     // first second: ignored
        Assert.Equal(60f, victim.Health);
        f.Seconds(1.1f);
        // A hit of exactly the remaining health: 60 - 60 = 0, and zero still counts as alive.
        // Death needs health below zero, so a change of that comparison to "zero or less" fails
        // here.
        victim.TakeDamage(victim.Health, Vector3.Zero, "test", Vector3.Zero);
        Assert.Equal(0f, victim.Health);
        Assert.True(victim.Alive);
        Assert.Equal(2, f.Manager.GetUnitsAliveForTeam(2));
        // The first hit takes health from 0 to -0.01 and kills. The second lands on a dead soldier
        // and must not raise the team event again, which is why deaths2 ends at 1 and not 2.
        victim.TakeDamage(0.01f, Vector3.Zero, "test", Vector3.Zero);
        victim.TakeDamage(50f, Vector3.Zero, "test", Vector3.Zero);
        Assert.False(victim.Alive);
        Assert.Equal((0, 1), (deaths1, deaths2));
        Assert.Equal(1, f.Manager.GetUnitsAliveForTeam(2));
        Assert.Equal(1, f.Manager.GetUnitsAliveForTeam(0));              // any other value counts team 2
        Assert.Contains(victim, f.Manager.P_SpawnedUnitsTeam2);          // the dead stay in their list

        // The body is examined after a frame has run: layer, crowd, mass and joints all have their
        // corpse values by then.
        f.Frames(1);
        Assert.False(victim.ownBox.IsAlive());
        Assert.NotNull(victim.GameObject.GetComponent<RemoveOnMapChange>());
        Assert.All(victim.GameObject.GetComponentsInChildren<Collider>(), c => Assert.Equal(UnitHandler.CORPSE_LAYER, c.GameObject.Layer));
        Assert.All(victim.GameObject.GetComponentsInChildren<Collider>(), c => Assert.Equal(0, c.Crowd));   // a corpse meets everything
        Assert.All(victim.GameObject.GetComponentsInChildren<Rigidbody>(), rb => Assert.Equal(0.1f, rb.Mass));
        Assert.Null(victim.GameObject.GetComponent<PhysicsAnimation>());
        Assert.Empty(victim.GameObject.GetComponentsInChildren<FixedJoint>());
        Assert.NotEmpty(victim.GameObject.GetComponentsInChildren<InterpolateFixer>());   // fixers stay
        // The corpse lies for a limited time only; with the frame above, a little over 3 s after
        // the death its object is destroyed.
        f.Seconds(3.1f);
        Assert.True(victim.GameObject.IsDestroyed);
    }

    [Fact]
    public void Deaths_of_uncounted_templates_raise_no_team_event()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)),
                            (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 5)));
        int events = 0;
        EventManager.StartListening(GameEvents.DECREMENT_TEAM2, () => events++);
        f.Seconds(1.1f);
        // Only the object's name changes; team, health and components stay as spawned. The missing
        // event therefore shows that the exclusion goes by name, while the soldier still dies as
        // usual.
        units[1].GameObject.Name = "dovik_chicken(Clone)";
        units[1].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        Assert.False(units[1].Alive);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Both_teams_emptied_in_one_frame_is_a_team_2_victory_announced_in_slow_motion_every_5_seconds()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(30, 0, 0)));
        f.Seconds(1.1f);
        // Both die before the next frame, so the result is decided with both teams already at
        // zero. A tie goes to team 2.
        foreach (var u in units) u.TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Frames(1);
        var screen = GameObject.FindObjectOfType<GameOverScreen>()!;
        Assert.Equal(BattleResult.Team2Won, screen.LastResult);
        Assert.Equal("红队胜利!", screen.Banner);
        Assert.Equal(0.5f, f.Runtime.Time.TimeScale);
        Assert.True(WhilePlaying.IsGameOver);

        // The 9.8 s run here are 4.9 s of game time at scale 0.5, just short of the next
        // announcement. The further 0.4 s bring it to 5.1 s, so the second one has come.
        f.Seconds(9.8f);                      // 5 s of game time at half speed
        Assert.Equal(1, screen.Announcements);
        f.Seconds(0.4f);
        Assert.Equal(2, screen.Announcements);

        WhilePlaying.SetThanks(true);         // the back-to-menu panel: nothing more is announced
        // At half speed this is 6 s of game time, longer than the interval of 5 s, so a third
        // announcement would show if the panel did not hold it back.
        f.Seconds(12f);
        Assert.Equal(2, screen.Announcements);
        WhilePlaying.SetThanks(false);

        Assert.True(f.Manager.EndLevel());
        // The soldiers are looked for only after a frame, when the objects removed by EndLevel are
        // gone from the scene.
        f.Frames(1);
        Assert.Empty(GameObject.FindObjectsOfType<UnitHandler>());
        Assert.False(f.Manager.EndLevel());   // no battle any more: nothing to leave
    }

    [Fact]
    public void After_a_win_the_survivor_stands_on_the_field_and_the_result_stays_when_both_teams_are_empty()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-6, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(6, 0, 0)));
        f.Seconds(1.1f);
        units[1].TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Frames(1);
        var screen = GameObject.FindObjectOfType<GameOverScreen>()!;
        Assert.Equal(BattleResult.Team1Won, screen.LastResult);

        var survivor = units[0];
        // Three positions are compared: at the win, after 8 s, and after 12 s more. The first gap
        // may be up to 4 m because the survivor is still moving when the enemy dies; the second
        // must stay under 0.3 m.
        var won = survivor.Position;
        f.Seconds(8f);                        // it coasts to a halt
        var halted = survivor.Position;
        f.Seconds(12f);                       // several announcements; nobody left to fight
        // Height is left out, so swaying or settling on the legs does not count as wandering.
        static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        Assert.True(Flat(halted - won) < 4f, $"coasted {Flat(halted - won):0.00} m");
        Assert.True(Flat(survivor.Position - halted) < 0.3f, $"the survivor wandered {Flat(survivor.Position - halted):0.00} m");
        Assert.True(survivor.Alive && survivor.Position.Y > 1f, $"survivor at {survivor.Position}");

        // Both teams are now empty, which would be a team 2 victory if the result were worked out
        // afresh. The result decided earlier has to stand through the later announcements.
        survivor.TakeDamage(1000, Vector3.Zero, "", Vector3.Zero);
        f.Seconds(12f);                       // re-announced with both teams empty
        // About 32 s have run since the win, or 16 s of game time at half speed. That has room for
        // three repeats after the first announcement, so 3 is a loose lower bound.
        Assert.True(screen.Announcements >= 3, $"{screen.Announcements} announcements");
        Assert.Equal(BattleResult.Team1Won, screen.LastResult);
        Assert.Equal("蓝队胜利!", screen.Banner);
        Assert.Equal(1, f.Run.Outcome().Winner);
    }

    [Fact]
    public void A_record_with_a_bad_team_stops_the_battle_start_with_an_error()
    {
        using var f = new BattleFixture();
        var layout = new UnitLayout();
        // The bad record sits between two good ones to show how far the start gets. Records are
        // taken in order: the first spawns for team 1, the second throws on team 3, and the team 2
        // record is never reached. What was done before the throw stays, so Playing is true.
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 1, new Vector3(-5, 0, 0), Quaternion.Identity));
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 3, new Vector3(5, 0, 0), Quaternion.Identity));
        layout.SetTile(new Unit(Factions.PathOf(UnitID.Viking_Axe), 2, new Vector3(9, 0, 0), Quaternion.Identity));
        var e = Assert.Throws<InvalidOperationException>(() => f.Manager.StartLevelWithLayout(layout));
        Assert.Equal("Invalid Team ID: 3", e.Message);
        Assert.True(f.Manager.Playing);
        Assert.Single(f.Manager.P_SpawnedUnitsTeam1);
        Assert.Empty(f.Manager.P_SpawnedUnitsTeam2);
    }
}
