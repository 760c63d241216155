/*
 * Tests the record of hits in a battle and the cameras that follow it. FightEventsTracker files
 * DamageEvents in order and by source name, and Gather(time) turns the recent ones into a battle
 * centre and a mean damage over two separate time windows. DamageEventCamera uses a mode to choose
 * between free flight, an orbit and a fixed place that can close in on hard fighting. Most tests
 * feed the tracker hand-made events with chosen times, while the last one runs a whole battle and
 * compares the record with what happened to the units.
 */
using Brawlfield.Cameras;
using Brawlfield.Content;

namespace Brawlfield.Tests;

public class FightEventsTests
{
    /// <summary>
    /// Overrides the event's time stamp, so window edges can be tested without running the game
    /// clock.
    /// </summary>
    private static DamageEvent At(float time, string name = "physical", float amount = 10f, Vector3 position = default) =>
        new(name, amount, position) { mTimeStamp = time };

    [Fact]
    public void The_comparer_puts_the_oldest_event_first_and_ties_compare_equal()
    {
        var events = new List<DamageEvent> { At(3), At(1), At(2), At(1) };
        // An event doubles as the comparer for its own type. The result depends on the two
        // arguments, so it does not matter which event is passed.
        events.Sort(events[0]);
        Assert.Equal(new[] { 1f, 1f, 2f, 3f }, events.Select(e => e.P_TimeStamp));
        Assert.Equal(1, events[0].Compare(At(5), At(4)));
        Assert.Equal(-1, events[0].Compare(At(4), At(5)));
        Assert.Equal(0, events[0].Compare(At(4), At(4)));
    }

    [Fact]
    public void Events_are_kept_in_order_and_grouped_by_source_name_including_the_empty_name_of_a_fall()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        var tracker = FightEventsTracker.Instance!;
        var names = new[] { "physical", "Axe", "", "arrow", "physical", "Axe", "physical" };
        // The index serves as the time stamp, so "physical" at places 0, 4 and 6 must come back as
        // the times 0, 4 and 6.
        var made = names.Select((n, i) => At(i, n)).ToList();
        foreach (var e in made) tracker.RegisterDamage(e);
        Assert.Equal(made, tracker.P_AllDamageEvents);
        Assert.Equal(4, tracker.P_GroupedDamageEvents.Count);
        Assert.Equal(new[] { 0f, 4f, 6f }, tracker.P_GroupedDamageEvents["physical"].Select(e => e.P_TimeStamp));
        // The empty name is a key like any other and not a reason to drop the hit.
        Assert.Single(tracker.P_GroupedDamageEvents[""]);
        Assert.Equal(2, tracker.P_GroupedDamageEvents["Axe"].Count);
    }

    [Fact]
    public void The_battle_centre_and_recent_damage_are_means_over_their_history_windows()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        var tracker = FightEventsTracker.Instance!;
        // At time 100 the centre window reaches back to 90 and the damage window to 98, so the
        // same hits can count for one and not for the other.
        tracker.mTimeToCheckBattleCenter = 10f;
        tracker.mTimeToCheckDamage = 2f;
        tracker.Gather(100f);
        Assert.Equal(Vector3.Zero, tracker.P_BattleCenter);   // no events: origin and no damage
        Assert.Equal(0f, tracker.P_RecentDamage);

        tracker.RegisterDamage(At(80, amount: 500, position: new Vector3(100, 0, 100)));  // outside both windows
        tracker.RegisterDamage(At(91, amount: 30, position: new Vector3(10, 0, 0)));
        tracker.RegisterDamage(At(95, amount: 50, position: new Vector3(0, 0, 10)));
        tracker.RegisterDamage(At(99, amount: 20, position: new Vector3(-4, 0, 2)));
        tracker.RegisterDamage(At(99.5f, amount: 40, position: new Vector3(-3, 3, -3)));
        tracker.Gather(100f);
        Assert.Equal(4, tracker.P_BattlePosLogged);
        // Hits at 91, 95, 99 and 99.5 count. Their positions add up to (3, 3, 9), divided by 4.
        // The mean is not weighted by damage.
        Assert.Equal(new Vector3(3, 3, 9) / 4f, tracker.P_BattleCenter);
        Assert.Equal(2, tracker.P_DamageAmountsLogged);
        // Just the hits at 99 and 99.5 are within the damage window: (20 + 40) / 2 = 30.
        Assert.Equal(30f, tracker.P_RecentDamage);

        tracker.Gather(200f);                                  // everything too old: the centre stays, the damage is gone
        Assert.Equal(new Vector3(3, 3, 9) / 4f, tracker.P_BattleCenter);
        Assert.Equal(0f, tracker.P_RecentDamage);
    }

    [Fact]
    public void Windows_kept_up_from_gathering_to_gathering_agree_with_the_means_of_their_hits()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        var tracker = FightEventsTracker.Instance!;
        tracker.mTimeToCheckBattleCenter = 3f;
        tracker.mTimeToCheckDamage = 1f;
        // The fixed seed makes a failing step come back at the same place.
        var rng = new Random(4);
        var filed = new List<DamageEvent>();
        float t = 0f;
        for (int step = 0; step < 400; step++)
        {
            t += 0.05f;
            // Bursts and lulls: some steps land many hits, some none, and a lull empties the windows.
            int hits = step is > 150 and < 250 ? 0 : rng.Next(0, 6);
            for (int h = 0; h < hits; h++)
            {
                var e = At(t, amount: rng.Next(1, 90), position: new Vector3(rng.Next(-50, 50), rng.Next(0, 3), rng.Next(-50, 50)));
                tracker.RegisterDamage(e);
                filed.Add(e);
            }
            if (step == 300) tracker.mTimeToCheckBattleCenter = 5f;   // a longer window reaches back again
            tracker.Gather(t);
            // The expected windows are worked out afresh from the full list at each step, which
            // exposes any error that builds up in sums carried from one gathering to the next. A
            // hit exactly on the edge counts.
            var centre = filed.Where(e => e.P_TimeStamp >= t - tracker.mTimeToCheckBattleCenter).ToList();
            var damage = filed.Where(e => e.P_TimeStamp >= t - 1f).ToList();
            Assert.Equal(centre.Count, tracker.P_BattlePosLogged);
            Assert.Equal(damage.Count, tracker.P_DamageAmountsLogged);
            // With no hits in the window the tracker keeps its former centre, so there is no mean
            // to compare. Recent damage, in contrast, must fall to 0.
            if (centre.Count > 0)
            {
                var mean = centre.Aggregate(Vector3.Zero, (a, e) => a + e.mPosition) / centre.Count;
                Assert.True(Vector3.Distance(mean, tracker.P_BattleCenter) < 1e-3f, $"step {step}: centre {tracker.P_BattleCenter}, mean {mean}");
            }
            Assert.Equal(damage.Count > 0 ? damage.Average(e => e.mAmount) : 0f, tracker.P_RecentDamage, 1e-3f);
        }
    }

    [Fact]
    public void A_window_reaches_back_from_the_newest_hit_to_the_first_older_one_even_for_hits_filed_out_of_order()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        var tracker = FightEventsTracker.Instance!;
        tracker.mTimeToCheckBattleCenter = 10f;
        tracker.mTimeToCheckDamage = 10f;
        tracker.RegisterDamage(At(95, amount: 10, position: new Vector3(8, 0, 0)));
        tracker.RegisterDamage(At(70, amount: 90, position: new Vector3(0, 0, 8)));   // older than the window: the reading stops here
        tracker.RegisterDamage(At(96, amount: 20, position: new Vector3(2, 0, 0)));
        tracker.RegisterDamage(At(97, amount: 40, position: new Vector3(4, 0, 4)));
        tracker.Gather(100f);
        // Read from the newest back, the hits at 97 and 96 count and the one at 70 ends the
        // reading. The hit at 95 is never reached, although its time is inside the window. The
        // centre is thus the mean of (2, 0, 0) and (4, 0, 4), and the damage (20 + 40) / 2 = 30.
        Assert.Equal(2, tracker.P_BattlePosLogged);
        Assert.Equal(new Vector3(3, 0, 2), tracker.P_BattleCenter);
        Assert.Equal(30f, tracker.P_RecentDamage);
    }

    [Fact]
    public void Camera_modes_switch_free_flight_on_only_for_movable_and_out_of_range_modes_mean_movable()
    {
        using var f = new BattleFixture();
        f.Frames(1);
        var cam = GameObject.FindObjectOfType<DamageEventCamera>()!;
        var free = cam.GetComponent<Brawlfield.Cameras.FreeCamera>()!;
        Assert.Same(free, cam.mPlaybackCamScript);
        // The values 3 and 7 lie outside the named modes and read back as Movable. Unmovable comes
        // before each of them, so free flight really has to be switched on again.
        foreach (var (mode, expected, flying) in new[]
                 {
                     (CameraMode.Rotating, CameraMode.Rotating, false), (CameraMode.Movable, CameraMode.Movable, true),
                     (CameraMode.Unmovable, CameraMode.Unmovable, false), ((CameraMode)3, CameraMode.Movable, true),
                     (CameraMode.Unmovable, CameraMode.Unmovable, false), ((CameraMode)7, CameraMode.Movable, true),
                 })
        {
            cam.P_CameraMode = mode;
            Assert.Equal(expected, cam.P_CameraMode);
            Assert.Equal(flying, free.Enabled);
        }
    }

    [Fact]
    public void Keys_pick_the_modes_the_orbit_circles_the_focus_and_the_tracker_closes_in_on_hard_fighting_without_touching_time()
    {
        using var f = new BattleFixture();
        // The fixture's runtime gets its own input module here, through which the test taps keys.
        var input = f.Runtime.AddModule(new InputModule());
        f.Frames(1);
        var cam = GameObject.FindObjectOfType<DamageEventCamera>()!;
        var tracker = FightEventsTracker.Instance!;
        var free = cam.mPlaybackCamScript!;

        input.State.TapKey(Key.V);                             // no battle yet: the keys leave the cameras alone
        f.Frames(1);
        Assert.Equal(CameraMode.Movable, cam.P_CameraMode);
        f.Start((UnitID.Viking_Axe, 1, new Vector3(-60, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(60, 0, 60)));
        f.Frames(1);

        input.State.TapKey(Key.V);
        f.Frames(1);
        Assert.Equal(CameraMode.Rotating, cam.P_CameraMode);
        Assert.False(free.Enabled);
        var focus = cam.mFocusPoint;
        float radius = Vector3.Distance(cam.Transform.Position, focus);
        // The offset from the focus is kept so that the turn can be measured after the orbit has
        // run.
        var before = cam.Transform.Position - focus;
        f.Frames(50);                                           // one second: 30 degrees round the vertical
        var after = cam.Transform.Position - focus;
        Assert.Equal(radius, Vector3.Distance(cam.Transform.Position, focus), 0.01f);
        // Height is set to zero in both offsets, so the angle measures the turn round the vertical
        // alone. The distance check above shows that the orbit neither closes in nor drifts out.
        Assert.Equal(30f, Maths.Angle(new Vector3(before.X, 0, before.Z), new Vector3(after.X, 0, after.Z)), 1f);
        Assert.True(Maths.Angle(cam.Transform.Forward, focus - cam.Transform.Position) < 1f);

        input.State.TapKey(Key.X);
        f.Frames(1);
        Assert.Equal(CameraMode.Unmovable, cam.P_CameraMode);
        var centre = new Vector3(30, 0, 40);
        for (int i = 0; i < 5; i++)
            tracker.RegisterDamage(new DamageEvent("physical", FightWatch.ZOOM_THRESHOLD * 3, centre));
        float far = Vector3.Distance(cam.Transform.Position, centre);
        f.Frames(10);
        Assert.Equal(EventWatchState.BattleZoomIn, tracker.P_EventWatchState);
        // Unmovable bars the player from flying the camera, but the tracker may still bring it
        // closer to the centre.
        Assert.True(Vector3.Distance(cam.Transform.Position, centre) < far);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        f.Frames(150);                                          // the hits are older than the damage window now
        Assert.Equal(EventWatchState.Default, tracker.P_EventWatchState);
        // The zoom state ends with the damage, while the centre outlasts the hits that set it.
        Assert.Equal(centre, tracker.P_BattleCenter);

        input.State.TapKey(Key.C);
        f.Frames(1);
        Assert.Equal(CameraMode.Movable, cam.P_CameraMode);
        Assert.True(free.Enabled);
    }

    [Fact]
    public void Every_accepted_hit_of_a_battle_is_filed_with_its_victim_and_a_weapon_hit_with_its_wielder()
    {
        using var f = new BattleFixture(seed: 5);
        int accepted = 0;
        // Counts hits apart from the tracker, through the units' own event. It must be hooked up
        // before the battle starts, or early hits would be missed.
        UnitHandler.DamageTaken += (_, _, _) => accepted++;
        f.Run.Start(Armies.Ranks(12, spacing: 1.6f, gap: 8f));
        f.Run.RunToEnd(60);
        var events = FightEventsTracker.Instance!.P_AllDamageEvents;
        Assert.Equal(accepted, events.Count);
        Assert.All(events, e => Assert.NotNull(e.Victim));
        var all = f.Manager.P_SpawnedUnitsTeam1.Concat(f.Manager.P_SpawnedUnitsTeam2).ToList();
        // Each dead unit must have exactly one fatal hit on record, so blows on a body already
        // dead may not be marked fatal again.
        Assert.Equal(all.Count(u => !u.Alive), events.Count(e => e.Fatal));
        // Hits filed as "physical" or with the empty name, such as falls, need no attacker and are
        // left out. NotEmpty keeps the check below from passing on an empty list.
        var weaponHits = events.Where(e => e.P_Name != "physical" && e.P_Name != "").ToList();
        Assert.NotEmpty(weaponHits);
        Assert.All(weaponHits, e => Assert.NotNull(e.Attacker));
        // Pairs each event with its successor: times may be equal but not go back, which the
        // tracker's backward reading relies on.
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.P_TimeStamp <= p.Second.P_TimeStamp));
    }
}
