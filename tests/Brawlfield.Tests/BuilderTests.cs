/*
 * Checks the Builder behind the build screen: its money, placing and erasing, the slope limit,
 * grid snapping, the campaign's extra rules, and the way into a battle and back. Tests take a
 * settled screen from Ready, then either act through pointer, keys and buttons or call the Builder
 * directly where only its rule matters. In the sandbox money counts what each team has spent,
 * while in the campaign it is a budget that may not go below zero. A soldier painted at negative x
 * joins team 1 and one at positive x joins team 2.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

public class BuilderTests
{
    private const string AXE = "Units/Viking/Axe";

    /// <summary>
    /// The caller owns the returned Sandbox and must dispose it. Campaign mode is switched on only
    /// after the frames have run.
    /// </summary>
    private static Sandbox Ready(bool campaign = false)
    {
        var s = new Sandbox();
        s.Frames(60);                                   // the camera settles and the cells are revealed
        if (campaign) s.Campaign();
        return s;
    }

    private static int CostOf(string path) => Resources.Load(path)!.GetComponent<UnitUIInfo>()!.Cost;

    [Theory]
    // campaign, team, money before, added, clean → accepted, money after
    [InlineData(false, 1, 0, -50, false, true, -50)]       // the sandbox count may go negative
    [InlineData(false, 2, 10, 5, true, true, 5)]           // clean starts from 0
    [InlineData(true, 1, 100, -100, false, true, 0)]       // a budget spent to exactly 0 is fine
    [InlineData(true, 1, 100, -101, false, false, 100)]    // not covered: refused, unchanged
    [InlineData(true, 2, 0, -1, false, false, 0)]
    [InlineData(true, 1, 500, 250, true, true, 250)]       // a new budget replaces the old one
    public void Money_model_of_both_modes(bool campaign, int team, int before, int added, bool clean, bool accepted, int after)
    {
        using var s = Ready(campaign);
        if (team == 1) s.Builder.MoneyPlayer1 = before; else s.Builder.MoneyPlayer2 = before;
        // With clean the old amount is dropped before adding, so 10 and 5 give 5, not 15. Without
        // it the campaign checks the sum: 100 - 100 = 0 is accepted, while 100 - 101 = -1 is
        // refused and leaves 100.
        Assert.Equal(accepted, s.Builder.AddMoney(team, added, clean));
        Assert.Equal(after, team == 1 ? s.Builder.MoneyPlayer1 : s.Builder.MoneyPlayer2);
        // The event and the return value must agree: a refusal always reports insufficient funds,
        // and an accepted change never does.
        Assert.Equal(!accepted, s.Events.Exists(e => e.Contains(Builder.INSUFFICIENT_FUNDS)));
    }

    [Fact]
    public void Money_rejects_other_teams_and_extra_budget_adds_once()
    {
        using var s = Ready();
        // The only teams are 1 and 2; 3 and 0 try the values just outside on either side.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.Builder.AddMoney(3, 10, false));
        Assert.Contains("invalid TeamID: 3", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Builder.ClearTeam(0));
        s.Builder.MoneyPlayer1 = 1000;
        s.Builder.BtnAddMoney(5000);
        Assert.Equal(6000, s.Builder.MoneyPlayer1);
    }

    [Fact]
    public void Sandbox_painting_counts_each_half_and_deleting_gives_the_count_back()
    {
        using var s = Ready();
        int cost = CostOf(AXE);
        s.Click("Axe");
        s.Paint(new Vector3(-6, 0, 0));
        s.Paint(new Vector3(6, 0, 0));
        Assert.Equal(cost, s.Builder.MoneyPlayer1);
        Assert.Equal(cost, s.Builder.MoneyPlayer2);
        Assert.Equal("TEAM 2\n" + cost, s.Builder.MoneyTextPlayer2!.Value);
        var red = s.Builder.CurrentUnitLayout.TilesArray.Single(u => u.TeamIndex == 2);
        // The angle may come back as 270 instead of -90, so anything above 180 is brought down by
        // a full turn: 270 - 360 = -90. Team 2 is thus turned to face the other side.
        Assert.Equal(-90f, Maths.ToEuler(red.RealRotation).Y is var y && y > 180 ? y - 360 : y, 1f);
        Assert.Contains(s.Events, e => e == "{\"event\":\"unit_placed\",\"team\":2,\"path\":\"Units/Viking/Axe\"}");

        s.State.SetKey(Key.Delete, true);               // Delete held: the pointer erases
        // Points at the stored position of the team 2 soldier, so only that one is erased and its
        // cost leaves team 2's count.
        s.Paint(red.RealPosition + new Vector3(0, 0, 0));
        s.State.SetKey(Key.Delete, false);
        s.Frames(1);
        Assert.Equal(0, s.Builder.MoneyPlayer2);
        Assert.Equal(1, s.Builder.TotalUnits);
    }

    [Fact]
    public void A_still_finger_places_one_soldier_and_a_drag_paints_a_row_spaced_by_the_boxes()
    {
        using var s = Ready();
        s.Click("Axe");
        // Holding still for 20 frames must not stack soldiers, as the first one occupies the spot
        // under the pointer.
        s.Paint(new Vector3(-5, 0, -6), holdFrames: 20);
        Assert.Equal(1, s.Builder.TotalUnits);

        s.Drag(new Vector3(-5, 0, -2), new Vector3(-5, 0, 10), frames: 60);
        // Skip(1) leaves out the soldier placed by the still press, which comes first in the
        // layout. The 12 unit drag has room for at most six soldiers when each gap is over 2.
        var row = s.Builder.CurrentUnitLayout.TilesArray.Skip(1).Select(u => u.RealPosition.Z).OrderBy(z => z).ToArray();
        Assert.InRange(row.Length, 3, 6);
        for (int i = 1; i < row.Length; i++) Assert.True(row[i] - row[i - 1] > 2f, $"soldiers {row[i] - row[i - 1]:0.00} m apart");
    }

    [Fact]
    public void Ground_tilted_by_the_limit_is_allowed_and_a_degree_more_is_not()
    {
        using var s = Ready();
        s.Click("Axe");
        // The ramp sits on the ground layer so that it is treated as ground to build on, not as an
        // obstacle.
        GameObject Ramp(float degrees, float x)
        {
            var ramp = new GameObject("ramp") { Layer = SoldierTemplates.GROUND_LAYER };
            ramp.Transform.SetPositionAndRotation(new Vector3(x, 0.5f, 0), Maths.Euler(0, 0, degrees));
            ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
            return ramp;
        }
        Ramp(30f, -10); Ramp(31f, -20);
        s.Frames(2);
        // The points lie well above the surfaces, so the answer depends on the ground underneath
        // and not on the height passed in.
        Assert.True(s.Builder.CanPlaceUnitOnPosition(new Vector3(-10, 5, 0)));
        Assert.False(s.Builder.CanPlaceUnitOnPosition(new Vector3(-20, 5, 0)));
        Assert.True(s.Builder.CanPlaceUnitOnPosition(new Vector3(-5, 3, 8)));   // flat field

        // The same steep ramp again, now through the pointer: the press places nothing and the
        // Builder's own flag reports the spot as closed.
        s.Paint(new Vector3(-20, 1.2f, 0), holdFrames: 5);
        Assert.Equal(0, s.Builder.TotalUnits);
        Assert.False(s.Builder.CanPlaceUnit);
    }

    [Fact]
    public void Left_control_snaps_the_brush_to_the_grid_with_halves_to_even()
    {
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4, and -0.5 becomes 0.
        // Height is not snapped, so 7 stays 7.
        Assert.Equal(new Vector3(2, 7, 4), Builder.Snap(new Vector3(2.5f, 7, 3.5f)));
        Assert.Equal(new Vector3(-2, 0, 0), Builder.Snap(new Vector3(-2.5f, 0, -0.5f)));
        using var s = Ready();
        s.Click("Axe");
        s.State.SetKey(Key.LeftControl, true);
        s.PointAt(new Vector3(-6.3f, 0, 1.7f));
        s.Frames(2);
        Assert.Equal(-6f, s.Builder.brush!.Position.X, 3);
        Assert.Equal(2f, s.Builder.brush.Position.Z, 3);
    }

    [Fact]
    public void Campaign_budget_refuses_what_it_cannot_pay_enemies_cannot_be_deleted_and_clear_refunds()
    {
        using var s = Ready(campaign: true);
        int cost = CostOf(AXE);
        // Two frozen enemies, as the level loader hands them over.
        var enemies = new List<Unit>();
        foreach (var z in new[] { -3f, 3f })
        {
            // Enemies need real objects in the scene, because the erase step below aims at one and
            // then checks that it is still alive.
            var e = GameObject.Instantiate(Resources.Load(AXE)!, new Vector3(8, 0, z), Maths.Euler(0, -90, 0));
            Builder.Freeze(e);
            enemies.Add(new Unit(e, AXE, 2));
        }
        // The budget covers exactly two axes, so the third one is the first that cannot be paid
        // for.
        s.Builder.SetEnemyFormation(enemies, cost * 2);
        Assert.Equal(cost * 2, s.Builder.MoneyPlayer1);
        s.Click("Axe");
        s.Paint(new Vector3(-5, 0, -7));
        s.Paint(new Vector3(-5, 0, -1));
        s.Paint(new Vector3(-10, 0, -4));               // the budget is spent
        Assert.Equal(2, s.Builder.TotalUnits);
        Assert.Equal(0, s.Builder.MoneyPlayer1);
        Assert.Contains(s.Events, e => e.Contains(Builder.INSUFFICIENT_FUNDS));
        s.Paint(new Vector3(3, 0, -4));                 // the enemy half is closed in the campaign
        Assert.Equal(2, s.Builder.TotalUnits);

        // Turns the pointer into an eraser; the second call further down turns it back before the
        // next painting.
        s.Menu.ToggleErase();
        s.Paint(new Vector3(8, 1, -3));                 // an enemy: nothing happens
        Assert.Equal(2, s.Builder.CurrentEnemyLayout!.TilesLength);
        Assert.True(enemies[0].TempTransformObject.IsAlive());
        Assert.Equal(0, s.Builder.MoneyPlayer1);
        // The layout to play joins the player's two soldiers with the two enemies, the player's
        // first, so index 0 belongs to team 1.
        Assert.Equal(4, s.Builder.CurrentUnitLayoutToPlay.TilesLength);
        Assert.Equal(1, s.Builder.CurrentUnitLayoutToPlay.GetTileAtIndex(0).TeamIndex);

        s.Menu.ToggleErase();
        s.Builder.Clear(true);
        Assert.Equal(cost * 2, s.Builder.MoneyPlayer1);  // every soldier refunded
        Assert.Equal(2, s.Builder.CurrentEnemyLayout.TilesLength);
        s.Click("Axe");                                 // clearing dropped the selection
        s.Paint(new Vector3(-5, 0, -4));
        s.Builder.Clear(false);
        // One axe was bought from a budget of two, and without a refund only the other half is
        // left.
        Assert.Equal(cost, s.Builder.MoneyPlayer1);      // cleared without refund
    }

    [Fact]
    public void Start_is_refused_with_a_visible_message_until_both_teams_have_soldiers_and_the_armies_return_after_the_battle()
    {
        using var s = Ready();
        s.Click("Axe");
        s.Paint(new Vector3(-3, 0, 0));
        s.Click("START");
        Assert.False(s.Manager.Playing);
        Assert.Equal(PlacementMenu.NEED_BOTH_TEAMS, s.Menu.messageText!.Value);
        Assert.Contains(s.Events, e => e == "{\"event\":\"refused\",\"message\":\"" + PlacementMenu.NEED_BOTH_TEAMS + "\"}");

        s.Click("Axe");
        s.Paint(new Vector3(3, 0, 0));
        // Positions are copied as values before the battle, so the comparison at the end does not
        // read the same transforms twice.
        var before = s.Builder.CurrentUnitLayout.TilesArray.Select(u => u.TempTransformObject!.Position).ToArray();
        int money1 = s.Builder.MoneyPlayer1;
        s.Click("START");
        s.Frames(1);                                    // the battle begins at the start of the next frame
        Assert.True(s.Manager.Playing);
        Assert.Contains("{\"event\":\"battle_start\",\"team1\":1,\"team2\":1}", s.Events);
        // The battle runs on soldiers spawned for it while the built layout is merely hidden. That
        // is why the armies can come back unchanged whatever happens in the fight.
        Assert.False(s.Builder.currentLayout!.GameObject.ActiveSelf);
        Assert.Equal(2, s.Manager.P_SpawnedUnitsTeam1.Length + s.Manager.P_SpawnedUnitsTeam2.Length);

        s.Host.RunUntil(() => s.Events.Exists(e => e.StartsWith("{\"event\":\"battle_end\"")), 50 * 120);
        // Either side may win an even fight, so the pattern accepts winner 1 or 2.
        Assert.Matches("^\\{\"event\":\"battle_end\",\"winner\":[12],\"seconds\":[0-9.]+\\}$", s.Events.Last(e => e.Contains("battle_end")));
        s.Click(PlacementMenu.CONTINUE_LABEL);
        Assert.False(s.Manager.Playing);
        Assert.True(s.Builder.currentLayout.GameObject.ActiveSelf);
        Assert.Equal(before, s.Builder.CurrentUnitLayout.TilesArray.Select(u => u.TempTransformObject!.Position).ToArray());
        Assert.Equal(money1, s.Builder.MoneyPlayer1);
    }

    [Fact]
    public void Every_kind_of_the_catalogue_can_be_selected_placed_as_a_still_preview_and_started()
    {
        using var s = Ready();
        int n = 0;
        foreach (var kind in Content.UnitCatalog.All)
        {
            // Kinds without a loaded template are skipped and not counted, so n is the number
            // actually placed and the later totals compare against it.
            if (!s.Runtime.Templates.Contains(kind.Path)) continue;
            s.Builder.SetUnit(kind.Path);
            // Lays the kinds out eight to a row, 10 apart in x and 12 in z, so that they do not
            // overlap: n = 9 lands at x = -30, z = -28.
            var at = new Vector3(-40 + (n % 8) * 10, 0, -40 + (n / 8) * 12);
            // PlaceUnit is called directly, so the test picks the team from the side itself.
            // Columns at x = 10, 20 and 30 go to team 2, which gives both sides the soldiers a
            // start needs.
            s.Builder.CurrentSelection!.SetTeam(at.X > 0 ? 2 : 1, false);
            s.Builder.PlaceUnit(at);
            n++;
        }
        // Gives a preview that still had physics time to fall or drift before its position is
        // compared.
        s.Frames(30);
        Assert.Equal(n, s.Builder.TotalUnits);
        foreach (var u in s.Builder.CurrentUnitLayout.TilesArray)
        {
            var preview = u.TempTransformObject!.GameObject;
            Assert.Empty(preview.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            Assert.Empty(preview.GetComponentsInChildren<Joint>(includeInactive: true));
            Assert.True(Vector3.Distance(u.RealPosition, preview.Transform.Position) < 0.01f, $"{u.LoadPath} moved");
        }
        // Called directly, the start takes effect at once, so Playing is checked without running a
        // frame first, unlike after a click on START.
        s.Menu.StartLevel();
        Assert.True(s.Manager.Playing);
        Assert.Equal(n, s.Manager.P_SpawnedUnitsTeam1.Length + s.Manager.P_SpawnedUnitsTeam2.Length);
        s.Frames(20);
        s.Menu.EndBattle(false);
        Assert.Equal(n, s.Builder.TotalUnits);
    }
}
