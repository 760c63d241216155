/*
 * Checks the arena's controllers and the life of its soldiers: fielding, revival, targets, removal
 * and memory release. Each test starts a seeded ArenaRun, and Soldiers reads a side's members from
 * the children of its node. Tests that count soldiers or targets first switch off the refills, or
 * the whole controller, since it would otherwise change the field while they look. Time moves only
 * when the host is run, so checks without a run between them see the direct effect of a call.
 */
using Brawlfield.Arena;
using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class ArenaTests
{
    /// <summary>
    /// A snapshot of the side's direct children that carry a UnitHandlerK and are not destroyed.
    /// Later spawns and deaths do not change the list, so tests can keep it and compare afterwards.
    /// </summary>
    private static List<UnitHandlerK> Soldiers(Transform side) =>
        Enumerable.Range(0, side.ChildCount).Select(i => side.GetChild(i).GameObject.GetComponent<UnitHandlerK>()!)
            .Where(u => u != null && !u.GameObject.IsDestroyed).ToList();

    [Fact]
    public void The_arena_fields_twelve_per_side_in_their_colours_with_enemies_assigned_and_no_battle_soldiers()
    {
        using var arena = new ArenaRun(seed: 4);
        var fight = arena.Fight;
        Assert.Equal(UnitCatalog.All.Count, fight.enemies.Length);
        var one = Soldiers(fight.team1!);
        var two = Soldiers(fight.team2!);
        Assert.Equal(12, one.Count);
        Assert.Equal(12, two.Count);
        Assert.All(one, u => Assert.Equal(1, u.typeTeam));
        Assert.All(two, u => Assert.Equal(2, u.typeTeam));
        // Targets are the enemies' ownBox nodes, not the soldiers, so the comparison goes through
        // those.
        Assert.All(one, u => Assert.Contains(u.target, two.Select(e => e.ownBox)));
        Assert.All(two, u => Assert.Contains(u.target, one.Select(e => e.ownBox)));
        Assert.All(one.Concat(two), u => Assert.NotNull(u.ownBox!.GameObject.GetComponent<OwnBox>()));
        Assert.Empty(GameObject.FindObjectsOfType<UnitHandler>());
        Assert.Empty(GameObject.FindObjectsOfType<PhysicsAnimation>());
        Assert.Empty(GameObject.FindObjectsOfType<PhysicsDamageChecker>());
        // Side 1 wears red, side 2 blue (the other way round from the battle).
        Assert.Contains(one[0].rend!.Parts, p => p.Material == SoldierTemplates.Red);
        Assert.DoesNotContain(one[0].rend!.Parts, p => p.Material == SoldierTemplates.Blue);
        Assert.Contains(two[0].rend!.Parts, p => p.Material == SoldierTemplates.Blue);
    }

    /// <summary>
    /// Raises the event directly, with no frames in between, so each increase belongs to exactly
    /// one event.
    /// </summary>
    [Fact]
    public void Respawn_adds_one_soldier_at_one_of_the_first_six_spawn_points_until_the_field_is_full()
    {
        using var arena = new ArenaRun(seed: 9);
        var fight = arena.Fight;
        fight.refillInterval = 0f;
        int before = fight.Alive;
        for (int i = 0; i < 10; i++)
        {
            EventManager.TriggerEvent(PhysicsDamageCheckerK.RESPAWN_EVENT);
            Assert.Equal(before + i + 1, fight.Alive);
            var revived = fight.LastRevived!;
            Assert.Equal(Quaternion.Identity, revived.Transform.Rotation);
            var agent = revived.GetComponent<UnitHandlerK>()!;
            // The side is taken from the revived soldier, and its position and parent are then
            // checked against that same side.
            var points = agent.typeTeam == 1 ? fight.spawnPos1 : fight.spawnPos2;
            var p = fight.LastRevivalPosition;
            // At a point of the first six, or moved straight back from it because that spot was taken.
            Assert.Contains(points.Take(Fight.REVIVAL_POINTS), s => MathF.Abs(s.Position.Z - p.Z) < 1e-4f && MathF.Abs(s.Position.X - p.X) < 8 * Fight.FREE_SPOT_STEP + 0.01f);
            Assert.Same(agent.typeTeam == 1 ? fight.team1 : fight.team2, revived.Transform.Parent);
            Assert.NotNull(agent.target);
        }
        // Lowering the cap to the present count makes the field full at once. The next event must
        // add nobody and be the only refusal counted, so the ten before it were accepted.
        fight.maxSoldiers = fight.Alive;
        EventManager.TriggerEvent(PhysicsDamageCheckerK.RESPAWN_EVENT);
        Assert.Equal(fight.maxSoldiers, fight.Alive);
        Assert.Equal(1, fight.RespawnsRefused);
    }

    /// <summary>
    /// Four calls to Hit's rules in one scene: a hard enemy contact counts, a soft one does not,
    /// and neither does a hard one from the soldier's own body.
    /// </summary>
    [Fact]
    public void A_damaging_contact_raises_Respawn_even_when_the_young_soldier_ignores_the_damage()
    {
        using var arena = new ArenaRun(seed: 2);
        var fight = arena.Fight;
        fight.refillInterval = 0f;
        int respawns = 0;
        EventManager.StartListening(PhysicsDamageCheckerK.RESPAWN_EVENT, () => respawns++);
        var victim = Soldiers(fight.team1!)[0];
        var checker = victim.GetComponentInChildren<PhysicsDamageCheckerK>()!;
        var enemyPart = Soldiers(fight.team2!)[0].GetComponentInChildren<Collider>()!;
        // The precondition for the whole test: no time has run since the arena started, so damage
        // is still being ignored.
        Assert.True(victim.LifeTime < 1f);
        checker.Hit(enemyPart, new Vector3(20, 0, 0), victim.Position);
        Assert.Equal(1, respawns);
        Assert.Equal(victim.GetComponent<UnitUIInfoK>()!.health, victim.Health);   // ignored: first second
        checker.Hit(enemyPart, new Vector3(2, 0, 0), victim.Position);            // too soft: nothing
        Assert.Equal(1, respawns);
        // As hard as the first hit, so only the collider's owner can explain why no event follows.
        checker.Hit(victim.GetComponentsInChildren<Collider>()[1], new Vector3(20, 0, 0), victim.Position);  // its own part
        Assert.Equal(1, respawns);
    }

    /// <summary>
    /// With refills and revivals off, nothing but the soldiers themselves could give them a target,
    /// so the targets cleared here must still be null after three seconds.
    /// </summary>
    [Fact]
    public void Arena_soldiers_never_choose_targets_themselves_and_a_dead_one_is_removed_whole_at_the_end_of_the_frame()
    {
        using var arena = new ArenaRun(seed: 6);
        var fight = arena.Fight;
        fight.refillInterval = 0f;
        fight.maxSoldiers = 0;                                 // no revivals either
        var all = Soldiers(fight.team1!).Concat(Soldiers(fight.team2!)).ToList();
        foreach (var u in all) u.target = null;
        arena.Host.RunSeconds(3f);
        Assert.All(all.Where(u => u.IsAlive()), u => Assert.Null(u.target));

        // Gives out targets again, because the second half needs soldiers that are aiming at the
        // victim.
        fight.FindTarget();
        var victim = Soldiers(fight.team2!)[0];
        var attackers = Soldiers(fight.team1!).Where(u => u.target == victim.ownBox).ToList();
        victim.TakeDamage(10_000f, Vector3.Zero, "physical", victim.Position);
        Assert.True(victim.dead);
        // Death and removal are separate steps: the soldier is dead as soon as the damage is
        // dealt, but its object lasts until the frame has run.
        Assert.False(victim.GameObject.IsDestroyed);
        arena.Host.RunFrames(1);
        Assert.True(victim.GameObject.IsDestroyed);
        Assert.All(attackers, a => Assert.False(a.target.IsAlive()));
        arena.Host.RunSeconds(1f);
        // A second later the attackers must still have no living target and must have stopped
        // attacking, as nothing has assigned them a new one.
        Assert.All(attackers, a => { Assert.False(a.target.IsAlive()); Assert.False(a.attacking); });
    }

    /// <summary>
    /// Drives FightUI on its own, in place of the arena's usual controller, and checks just before
    /// and just after each of its times.
    /// </summary>
    [Fact]
    public void The_timed_controller_refields_its_line_ups_every_27_75_seconds_with_targets_a_quarter_second_after()
    {
        using var arena = new ArenaRun(seed: 3);
        var fight = arena.Fight;
        fight.GameObject.SetActive(false);                     // empties the field
        arena.Host.RunFrames(1);
        Assert.Equal(0, fight.team1!.ChildCount + fight.team2!.ChildCount);
        var kinds = fight.enemies;
        var go = new GameObject("Timed");
        // Kept inactive while its fields are filled in, because activating it fields the first
        // round at once and needs them.
        go.SetActive(false);
        var ui = go.AddComponent<FightUI>();
        ui.enemiesTeam1 = new[] { kinds[0], kinds[1] };
        ui.enemiesTeam2 = new[] { kinds[2], kinds[3] };
        ui.spawnPos1 = fight.spawnPos1.Take(2).ToArray();
        ui.spawnPos2 = fight.spawnPos2.Take(2).ToArray();
        ui.team1 = fight.team1; ui.team2 = fight.team2; ui.projectile = fight.projectile;
        go.SetActive(true);
        Assert.Same(ui, FightUI.instance);
        Assert.Equal(1, ui.Rounds);
        var first = Soldiers(fight.team1).Concat(Soldiers(fight.team2)).ToList();
        Assert.Equal(4, first.Count);
        Assert.All(first, u => Assert.Null(u.target));
        arena.Host.RunSeconds(0.2f);
        // At 0.2 seconds there are no targets yet; at 0.3 there are, which brackets the quarter
        // second.
        Assert.All(first, u => Assert.Null(u.target));
        arena.Host.RunSeconds(0.1f);
        Assert.All(first.Where(u => !u.dead), u => Assert.NotNull(u.target));
        // 0.3 seconds have passed, so this stops at 27.70, still in round one. The next 0.1 leads
        // to 27.80, past the 27.75 mark.
        arena.Host.RunSeconds(27.75f - 0.3f - 0.05f);
        Assert.Equal(1, ui.Rounds);
        arena.Host.RunSeconds(0.1f);
        Assert.Equal(2, ui.Rounds);
        arena.Host.RunFrames(1);
        Assert.All(first, u => Assert.True(u.GameObject.IsDestroyed));
        Assert.Equal(4, Soldiers(fight.team1).Count + Soldiers(fight.team2).Count);
        arena.Host.RunSeconds(27.75f);
        Assert.Equal(3, ui.Rounds);
        go.SetActive(false);
        // Longer than a full round, so an unchanged count shows that deactivating stopped the
        // timer.
        arena.Host.RunSeconds(30f);
        Assert.Equal(3, ui.Rounds);
    }

    /// <summary>
    /// Holds the dead soldier only through a weak reference, then gives other holders time to let
    /// go. If it survives collection, something still points at it.
    /// </summary>
    [Fact]
    public void A_removed_arena_soldier_is_freed_even_after_it_touched_others_and_others_aimed_at_it()
    {
        using var arena = new ArenaRun(seed: 12);
        arena.Host.RunSeconds(6f);                              // contacts, hits and revivals have happened
        var gone = KillOne(arena.Fight);
        arena.Host.RunSeconds(13f);                             // its contacts have ended, targets moved on, shots that struck it expired
        arena.Fight.FindTarget();
        arena.Host.RunFrames(5);
        // The first collection queues finalizers, the wait lets them finish, and the second frees
        // objects that were only being kept for them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "a destroyed arena soldier is still referenced");
    }

    /// <summary>
    /// Kept out of line so that the victim local lives in a frame that is gone before the
    /// collection; inlined, it could keep the soldier reachable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference KillOne(Fight fight)
    {
        // Younger soldiers ignore damage, so the victim must be more than a second old for the
        // blow to kill it.
        var victim = Soldiers(fight.team1!).First(u => !u.dead && u.LifeTime > 1f);
        victim.TakeDamage(10_000f, Vector3.Zero, "physical", victim.Position);
        return new WeakReference(victim.GameObject);
    }
}
