/*
 * Tests the soldier counts on the team bar, the spacing of painted soldiers and how long a chosen
 * card stays in force. Most tests drive a Sandbox through its menus, builder or pointer and run a
 * frame or more before reading the result. Counts are read twice, from the bar's labels and from
 * the hud lines in the event feed. The painting rule is also tested alone through PaintPath,
 * without a scene.
 */
using System.Numerics;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Core;
using Brawlfield.Menus;

namespace Brawlfield.Tests;

/// <summary>The team bar's count, painting along a drag's path and the brush that outlives a dropped selection.</summary>
public class TeamBarAndPaintingTests
{
    private const string AXE = "Units/Viking/Axe";

    private static (int, int) Hud(string line)
    {
        using var d = JsonDocument.Parse(line);
        return (d.RootElement.GetProperty("team1").GetInt32(), d.RootElement.GetProperty("team2").GetInt32());
    }

    /// <summary>
    /// Keeps the feed's order, so the last item is the newest count and a tail of the list shows
    /// the latest changes in sequence.
    /// </summary>
    private static List<(int, int)> Huds(IEnumerable<string> events) =>
        events.Where(e => e.StartsWith("{\"event\":\"hud\"", StringComparison.Ordinal)).Select(Hud).ToList();

    /// <summary>
    /// Reads the counts as the player sees them: the red label is team 1, the blue one team 2.
    /// Single throws unless exactly one canvas is found.
    /// </summary>
    private static (int, int) Bar(Sandbox s)
    {
        var bar = s.Runtime.Scenes.FindObjectsOfType<UIIngameCanvas>().Single();
        return (int.Parse(bar.redTeamText!.Value), int.Parse(bar.blueTeamText!.Value));
    }

    [Fact]
    public void Entering_a_campaign_level_counts_its_whole_formation_and_clear_and_load_recount()
    {
        using var s = new Sandbox(scene: GameBootstrap.GAME_SCENE);
        Profile.ProfileStore.SetInt(Profile.PreferenceKeys.PROGRESS, 5);
        var menu = MainMenuHandler.Instance!;
        // The levels are entered one after another without clearing by hand, so a count that added
        // to the previous level's would fail from the second one on.
        for (int level = 0; level < 3; level++)
        {
            menu.LoadLevel(level, "");
            s.Frames(3);
            int enemies = CampaignTable.Levels[level].Enemies;
            Assert.Equal((0, enemies), Bar(s));
            Assert.Equal((0, enemies), Huds(s.Events)[^1]);
        }
        int third = CampaignTable.Levels[2].Enemies;
        s.Builder.SetUnit(AXE);
        s.Builder.PlaceUnit(new Vector3(-6, 0, 0));
        s.Builder.PlaceUnit(new Vector3(-6, 0, 4));
        s.Frames(1);
        Assert.Equal((2, third), Bar(s));
        // Taken before the clear, because the load below must bring back both soldiers after the
        // builder has been emptied.
        var saved = s.Builder.CurrentUnitLayout.Merge(new UnitLayout());
        // Clearing removes only the player's two soldiers; the level's enemies stay and are still
        // counted.
        s.Builder.Clear(true);
        s.Frames(1);
        Assert.Equal((0, third), Bar(s));
        s.Builder.LoadLayout(saved);
        s.Frames(1);
        Assert.Equal((2, third), Bar(s));
        // Level entry, placing, clearing and loading give one line each. The two placements share
        // a line because no frame runs between them.
        Assert.Equal([(0, third), (2, third), (0, third), (2, third)], Huds(s.Events).TakeLast(4));
    }

    [Fact]
    public void During_a_battle_and_its_replay_the_bar_counts_the_standing_soldiers_and_never_goes_below_zero()
    {
        using var s = new Sandbox(scene: GameBootstrap.GAME_SCENE);
        MainMenuHandler.Instance!.SandboxSelection("Beach");
        s.Frames(3);
        s.Builder.SetUnit(AXE);
        // z is twice x, so the soldiers stand at (-3, -6) and (-3.5, -7), about 1.1 apart.
        foreach (var x in new[] { -3f, -3.5f }) s.Builder.PlaceUnit(new Vector3(x, 0, x * 2));
        // The same selection is handed to team 2 for the third soldier, which makes the expected
        // count 2 to 1.
        s.Builder.CurrentSelection!.SetTeam(Builder.TEAM2, false);
        s.Builder.PlaceUnit(new Vector3(3, 0, 0));
        s.Frames(1);
        Assert.Equal((2, 1), Bar(s));
        s.Menu.StartLevel();
        var sm = s.Manager;
        // Playing is part of the condition, so the wait cannot end before the battle has begun.
        Assert.True(s.Host.RunUntil(() => sm.Playing && (sm.GetUnitsAliveForTeam(1) == 0 || sm.GetUnitsAliveForTeam(2) == 0), 6000));
        s.Frames(1);
        Assert.Equal((sm.GetUnitsAliveForTeam(1), sm.GetUnitsAliveForTeam(2)), Bar(s));
        // Marks the end of the battle's events, so that the first hud line after it belongs to the
        // replay.
        int before = s.Events.Count;
        Assert.True(WatchAgain.Begin());
        s.Frames(3);
        // The replay starts from its own layout, not from what was left of the battle.
        Assert.Equal((2, 1), Huds(s.Events.Skip(before))[0]);
        Assert.True(s.Host.RunUntil(() => sm.GetUnitsAliveForTeam(1) == 0 || sm.GetUnitsAliveForTeam(2) == 0, 6000));
        s.Frames(1);
        Assert.Equal((sm.GetUnitsAliveForTeam(1), sm.GetUnitsAliveForTeam(2)), Bar(s));
        Assert.All(Huds(s.Events), h => Assert.True(h.Item1 >= 0 && h.Item2 >= 0, $"hud {h}"));
    }

    [Fact]
    public void A_segment_crossed_in_one_frame_paints_the_same_spots_as_crossed_in_many()
    {
        var size = new Vector2(2.4f, 2.4f);
        var from = new Vector2(-20, 3);
        var to = new Vector2(-2, 9);
        // The press is a segment of zero length that paints the first spot. Its taken list is
        // thrown away, so that spot is handed to the second call by hand; otherwise the row would
        // start on top of it.
        var fast = PaintPath.Paint(from, from, size, new()).Concat(PaintPath.Paint(from, to, size, [(from, size)])).ToList();
        var slowTaken = new List<(Vector2, Vector2)>();
        var slow = PaintPath.Paint(from, from, size, slowTaken);
        // The same segment in 200 pieces. All share slowTaken, so each piece knows the spots
        // painted by those before it.
        for (int i = 1; i <= 200; i++)
            slow.AddRange(PaintPath.Paint(Vector2.Lerp(from, to, (i - 1) / 200f), Vector2.Lerp(from, to, i / 200f), size, slowTaken));
        Assert.Equal(slow.Count, fast.Count);
        // The segment is about 18.97 long. With gaps between 2.4 and 3.12 it has room for 6 or 7
        // of them, so 7 or 8 spots; the lower bound leaves some slack.
        Assert.InRange(fast.Count, 6, 8);
        for (int i = 1; i < fast.Count; i++) Assert.InRange(Vector2.Distance(fast[i], fast[i - 1]), 2.4f, 2.4f * 1.3f);
        // Not over what stands there already; a still finger paints once; a refused point is passed, money running out ends the row.
        Assert.Empty(PaintPath.Paint(from, from, size, [(from + new Vector2(1, 1), size)]));
        // The first call adds its spot to the list, so the second finds the place taken and paints
        // nothing.
        var still = new List<(Vector2, Vector2)>();
        Assert.Single(PaintPath.Paint(to, to, size, still));
        Assert.Empty(PaintPath.Paint(to, to, size, still));
        // The callback answers false for points up to x = -10. Those are passed over and the walk
        // goes on, leaving only spots from the later part of the segment.
        var passed = PaintPath.Walk(from, to, size, new(), p => p.X > -10);
        Assert.True(passed.Count >= 3 && passed.All(p => p.X > -10), string.Join(" ", passed));
        // Calls 0 and 1 answer true and the third answers null, which ends the walk with two
        // spots. False skips one point, null stops the row.
        int paid = 0;
        Assert.Equal(2, PaintPath.Walk(from, to, size, new(), _ => paid++ < 2 ? true : null).Count);
    }

    [Theory]
    [InlineData(2)]     // a fast hand: the whole drag in two frames
    [InlineData(60)]    // a slow one
    public void A_drag_paints_a_full_row_whatever_its_speed(int frames)
    {
        using var s = new Sandbox();
        s.Frames(60);
        s.Click("Axe");
        // The drag is 16 long, which at a spacing of 2.4 makes about 7 soldiers. With 2 frames the
        // pointer is seen only at z = -6, 2 and 10, so the spots between must be filled in along
        // the path.
        s.Drag(new Vector3(-5, 0, -6), new Vector3(-5, 0, 10), frames);
        var row = s.Builder.CurrentUnitLayout.TilesArray.Select(u => u.RealPosition.Z).OrderBy(z => z).ToArray();
        Assert.InRange(row.Length, 6, 8);
        // Sorted neighbours must stand near the 2.4 spacing: a smaller gap means crowding, a
        // larger one a hole in the row.
        for (int i = 1; i < row.Length; i++) Assert.InRange(row[i] - row[i - 1], 2f, 3.2f);
    }

    [Fact]
    public void The_chosen_card_paints_after_a_battle_a_cleared_field_the_next_level_and_a_world_change()
    {
        using var s = new Sandbox(scene: GameBootstrap.GAME_SCENE);
        var menu = MainMenuHandler.Instance!;
        menu.LoadLevel(0, "");
        s.Frames(60);
        s.Builder.BtnAddMoney(5000);
        // With no card chosen a click says why.
        s.Paint(new Vector3(-6, 0, 6));
        Assert.Equal(0, s.Builder.TotalUnits);
        Assert.Contains(s.Events, e => e.Contains(Builder.CHOOSE_FIRST));
        // The only click on a card in this test; all later painting relies on this choice still
        // being held.
        s.Click("Axe");
        s.Paint(new Vector3(-6, 0, -4));
        Assert.Equal(1, s.Builder.TotalUnits);
        s.Menu.StartLevel();
        Assert.True(s.Host.RunUntil(() => s.Manager.Playing, 100));
        // Leaves while the battle is running. The field must come back empty, and the next paint
        // must work without choosing again.
        s.Menu.NextLevel();
        s.Frames(60);
        Assert.Equal(0, s.Builder.TotalUnits);
        s.Paint(new Vector3(-6, 0, -4));
        Assert.Equal(1, s.Builder.TotalUnits);
        s.Menu.ClearArmy();
        s.Paint(new Vector3(-8, 0, 0));
        // One and not two: the army was really cleared before this soldier was painted.
        Assert.Equal(1, s.Builder.TotalUnits);

        // A sandbox world chosen on the map carousel, then the next map from the build screen.
        s.Builder.Clear(true);
        menu.CurrentMenuState = MenuState.Main;
        SelectMaps.instance!.PlayCampaginMode();
        s.Frames(30);
        s.Paint(new Vector3(-6, 0, -4));
        Assert.Equal(1, s.Builder.TotalUnits);
        // The card's own marker must agree with the builder, so the player still sees which kind
        // will be painted.
        Assert.True(s.Menu.unitButtons.Single(b => b.UnitPath == AXE).choose!.ActiveSelf);
        // Changing the map removes the placed soldier but keeps the choice, as the paint and the
        // marker below confirm.
        UIController.instance!.NextMap();
        s.Frames(30);
        Assert.Equal(0, s.Builder.TotalUnits);
        s.Paint(new Vector3(-6, 0, 2));
        Assert.Equal(1, s.Builder.TotalUnits);
        Assert.True(s.Menu.unitButtons.Single(b => b.UnitPath == AXE).choose!.ActiveSelf);

    }
}
