/*
 * Checks how the build screen answers an action it will not simply carry out: which reason it
 * picks, where and how often it says so, whether the text covers other controls, and what the
 * question before overwriting a save does. The order of reasons is tested directly on
 * PlacementRefusals.Decide. The other tests act through clicks, painting and dragging in a
 * Sandbox, then read its Events list, the text by the pointer and the general message text, which
 * are separate outputs.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Units;

namespace Brawlfield.Tests;

public class BuildScreenMessageTests
{
    private const string AXE = "Units/Viking/Axe";

    [Theory]
    // campaign, x, slope allowed, occupied, cost, budget → reason
    [InlineData(true, 0f, true, false, 10, 10, PlacementRefusal.None)]       // the middle line is the player's, a budget spent to 0 is fine
    [InlineData(true, 0.01f, true, false, 10, 100, PlacementRefusal.Half)]
    [InlineData(true, 5f, false, true, 10, 0, PlacementRefusal.Half)]        // the enemy half is said before anything else
    [InlineData(true, -5f, false, true, 10, 0, PlacementRefusal.Slope)]
    [InlineData(true, -5f, true, true, 10, 0, PlacementRefusal.Occupied)]
    [InlineData(true, -5f, true, false, 11, 10, PlacementRefusal.Funds)]
    [InlineData(false, 5f, true, false, 500, -99, PlacementRefusal.None)]    // the sandbox counts spending and closes no half
    [InlineData(false, -5f, false, false, 10, 0, PlacementRefusal.Slope)]
    public void The_placement_decision_names_one_reason_in_a_fixed_order(bool campaign, float x, bool slope, bool occupied, int cost, int budget, PlacementRefusal expected)
    {
        // The order is half, slope, occupied, funds. With x = 5, a steep slope, an occupied spot
        // and 10 to pay from 0, the answer is Half; the same case at x = -5 gives Slope. Funds
        // needs a cost above the budget, so 11 from 10 is refused and 10 from 10 is not.
        Assert.Equal(expected, PlacementRefusals.Decide(campaign, x, slope, occupied, cost, budget));
    }

    /// <summary>
    /// These are the lower-case names carried by the event. The test also parses them into
    /// PlacementRefusal, ignoring case, so each must match a member of that enum.
    /// </summary>
    public static TheoryData<string> Reasons() => new() { "funds", "occupied", "half", "slope" };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void A_refused_press_says_why_once_beside_the_pointer_and_in_the_event(string reason)
    {
        using var s = new Sandbox();
        s.Frames(60);
        // Read from the unit's template, so the budgets below stay just short or ample if its
        // price changes.
        int cost = Resources.Load(AXE)!.GetComponent<UnitUIInfo>()!.Cost;
        var at = new Vector3(-5, 0, 0);
        switch (reason)
        {
            case "funds": s.Campaign(); s.Builder.SetEnemyFormation(new List<Unit>(), cost - 1); break;
            // The budget pays for ten, so only the position in the enemy half, at positive x, can
            // cause the refusal.
            case "half": s.Campaign(); s.Builder.SetEnemyFormation(new List<Unit>(), 10 * cost); at = new Vector3(6, 0, 0); break;
            // The first soldier takes the spot and the later press at the same place is the one
            // refused. Events are cleared in between, so only that press is judged.
            case "occupied": s.Click("Axe"); s.Paint(at); s.Events.Clear(); break;
            case "slope":
                var ramp = new GameObject("ramp") { Layer = SoldierTemplates.GROUND_LAYER };
                // A 35 degree tilt is beyond the 30 degrees that may still be built on. The target
                // height of 1.1 lies on the tilted top face: 0.5 for the centre plus 0.5 / cos
                // 35°, about 0.61.
                ramp.Transform.SetPositionAndRotation(new Vector3(-10, 0.5f, 0), Maths.Euler(0, 0, 35));
                ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
                at = new Vector3(-10, 1.1f, 0);
                break;
        }
        if (reason != "occupied") s.Click("Axe");
        int before = s.Builder.TotalUnits;
        // The press is held for 20 frames, so a refusal reported on every frame would break the
        // Assert.Single below.
        s.Paint(at, holdFrames: 20);

        Assert.Equal(before, s.Builder.TotalUnits);
        var message = PlacementRefusals.Message(Enum.Parse<PlacementRefusal>(reason, ignoreCase: true));
        Assert.Equal($"{{\"event\":\"refused\",\"message\":\"{message}\",\"reason\":\"{reason}\"}}", Assert.Single(s.Events, e => e.Contains("refused")));
        Assert.Equal(message, s.Menu.pointerText!.Value);
        Assert.Equal(reason is "funds" or "half", s.Builder.halfLine!.ActiveInHierarchy);   // the campaign marks the middle
        // The reason belongs beside the pointer only; the general message text must not repeat it.
        Assert.NotEqual(message, s.Menu.messageText!.Value);
        // Just above the pointer (below it near the top of the window), across it, inside the window.
        var pointer = s.ScreenOf(at);
        var shown = s.Menu.pointerText.GetComponent<UiRect>()!.ScreenRect;
        Assert.InRange(pointer.X, shown.X, shown.XMax);
        // Screen Y grows downwards, so a pointer below YMax has the text above it, and otherwise
        // the text should be underneath. Either way the gap must be 0 to 60; a pointer inside the
        // text gives a negative gap and fails.
        Assert.InRange(pointer.Y > shown.YMax ? pointer.Y - shown.YMax : shown.Y - pointer.Y, 0f, 60f);
        Assert.True(shown.Y >= 0 && shown.YMax <= 720, $"{shown}");
    }

    [Fact]
    public void Painting_a_row_says_nothing_though_each_next_spot_overlaps_the_soldier_just_placed()
    {
        using var s = new Sandbox();
        s.Frames(60);
        s.Click("Axe");
        // Sixteen units in 60 frames is about 0.27 a frame, far less than a soldier's width, so
        // the brush keeps crossing occupied ground during this one press.
        s.Drag(new Vector3(-5, 0, -8), new Vector3(-5, 0, 8), frames: 60);
        Assert.True(s.Builder.TotalUnits >= 3);
        Assert.DoesNotContain(s.Events, e => e.Contains("refused"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]     // 16:10
    [InlineData(1024, 768)]     // 4:3
    [InlineData(1680, 720)]     // 21:9
    public void Messages_sit_clear_of_the_level_caption_the_team_bar_and_the_pause_and_hide_buttons(int width, int height)
    {
        using var s = new Sandbox(scene: GameBootstrap.GAME_SCENE);
        s.Ui.ScreenSize = new Vector2(width, height);
        MainMenuHandler.Instance!.LoadLevel(0, "");
        s.Frames(30);
        s.Click("START");                                // nobody of the player's: refused with a message
        Assert.Equal(PlacementMenu.NEED_BOTH_TEAMS, s.Menu.messageText!.Value);

        var message = s.Menu.messageText.GetComponent<UiRect>()!.ScreenRect;
        var caption = s.Runtime.Scenes.FindObjectsOfType<LevelTitle>().Single().text!.GetComponent<UiRect>()!.ScreenRect;
        Assert.StartsWith("第 1 关", s.Runtime.Scenes.FindObjectsOfType<LevelTitle>().Single().text!.Value);
        foreach (var (name, other) in new[] { ("caption", caption), ("隐藏", RectOf(s, "隐藏")), ("暂停", RectOf(s, "暂停")), ("team bar", RectOf(s, "battleLine")) })
            Assert.False(Overlap(message, other), $"the message {message} covers {name} {other} at {width}×{height}");
        Assert.True(message.Y > 0 && message.YMax < height, $"the message {message} leaves the window");

        s.Frames(240);                                   // 4 s of frames: faded and gone
        Assert.Equal("", s.Menu.messageText.Value);
    }

    /// <summary>
    /// Finds a shown control by its object name. Hidden ones are walked too but passed over, and a
    /// missing name throws, so a renamed or hidden control fails the test instead of dropping out
    /// of the overlap check.
    /// </summary>
    private static Rect RectOf(Sandbox s, string name)
    {
        foreach (var root in s.Runtime.Scenes.ActiveScene.RootObjects)
            foreach (var r in root.GetComponentsInChildren<UiRect>(includeInactive: true))
                if (r.GameObject.Name == name && r.GameObject.ActiveInHierarchy) return r.ScreenRect;
        throw new InvalidOperationException("Nothing named " + name + " is shown.");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one from 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Saving_onto_a_saved_army_asks_and_cancel_replace_and_keep_both_do_what_they_say()
    {
        using var s = new Sandbox();
        var dir = Directory.CreateTempSubdirectory("brawlfield-armies-");
        // Must be set before the first SAVE, so that the armies land in the temporary folder and
        // none is there yet.
        s.Menu.armiesFolder = dir.FullName;
        s.Frames(60);
        s.Click("Axe");
        s.Paint(new Vector3(-5, 0, 0));
        s.Menu.armyName!.Text = "wall";
        s.Click("SAVE");
        var file = Path.Combine(dir.FullName, "wall.json");
        // Reads the file back and counts its soldiers. One soldier means the first save is still
        // there and two means the newer army was written, which is how each button's effect is
        // told apart below.
        int Saved(string path) => LayoutFile.Load(path, s.Runtime.Templates).TilesLength;
        Assert.Equal(1, Saved(file));

        s.Paint(new Vector3(-5, 0, 6));
        s.Click("SAVE");
        Assert.True(s.Menu.confirm!.IsOpen);
        s.Paint(new Vector3(-12, 0, 0));                 // the shade takes the click: nothing is painted
        Assert.Equal(2, s.Builder.TotalUnits);
        s.Click("CANCEL");
        Assert.False(s.Menu.confirm.IsOpen);
        Assert.Equal(1, Saved(file));

        // KEEP BOTH leaves the old file alone and writes under the next free number: "wall 2"
        // here, then "wall 3" because "wall 2" is taken.
        s.Click("SAVE"); s.Frames(1); s.Click("KEEP BOTH");
        Assert.Equal((1, 2), (Saved(file), Saved(Path.Combine(dir.FullName, "wall 2.json"))));
        s.Click("SAVE"); s.Frames(1); s.Click("KEEP BOTH");
        Assert.True(File.Exists(Path.Combine(dir.FullName, "wall 3.json")));
        s.Click("SAVE"); s.Frames(1); s.Click("REPLACE");
        Assert.Equal(2, Saved(file));
        Assert.StartsWith("Saved \"wall\"", s.Menu.messageText!.Value);
        dir.Delete(recursive: true);
    }
}
