namespace Brawlfield.Engine.Tests;

[Collection("EventLog")]
public class EventTests
{
    // Screen is 2778 x 1284 (scale 1). Canvas y points up, the screen's y down: a rect at canvas (x, y)
    // from the bottom-left with size (w, h) covers screen x..x+w, (1284-y-h)..(1284-y).
    private static Vector2 Screen(float x, float y) => new(x, 1284 - y);

    private static (UiRect Rect, Button Button, List<string> Clicks) MakeButton(Component parent, string name, Vector2 pos, Vector2 size, List<string> log)
    {
        var r = UiFixture.Rect(parent, name, Vector2.Zero, pos, size);
        UiFixture.With<Image>(r);
        var b = UiFixture.With<Button>(r);
        b.Click += () => log.Add(name);
        return (r, b, log);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_item_and_bubbles_up_from_its_label()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var low = f.Canvas("low", sortOrder: 0);
        var high = f.Canvas("high", sortOrder: 5);
        var under = MakeButton(low, "under", new(100, 100), new(400, 200), clicks);
        var over = MakeButton(low, "over", new(300, 100), new(400, 200), clicks);          // later sibling: drawn on top
        var label = UiFixture.Rect(over.Rect, "label", new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        UiFixture.With<Text>(label).RaycastTarget = true;
        var popup = MakeButton(high, "popup", new(0, 0), new(150, 150), clicks);          // higher sort order wins even though created first... here created later
        f.Step();

        f.Click(Screen(200, 200));    // only "under"
        f.Click(Screen(350, 200));    // both: "over" is on top
        f.Click(Screen(500, 200));    // the label inside "over" bubbles to it
        f.Click(Screen(120, 120));    // "under" and the high canvas' "popup": popup wins
        f.Click(Screen(1500, 900));   // empty
        Assert.Equal(new[] { "under", "over", "over", "popup" }, clicks);

        f.MoveTo(Screen(350, 200));
        Assert.True(f.Ui.IsPointerOverUi);
        Assert.True(EventSystem.IsPointOverUi(Screen(120, 120)));
        f.MoveTo(Screen(1500, 900));
        Assert.False(f.Ui.IsPointerOverUi);

        // Enter submits the widget pressed last.
        f.Click(Screen(200, 200));
        Assert.Same(under.Rect.GameObject, EventSystem.Selected);
        f.Input.State.TapKey(Key.Enter); f.Step();
        Assert.Equal(new[] { "under", "over", "over", "popup", "under", "under" }, clicks);
        _ = popup;
    }

    [Fact]
    public void Canvas_groups_make_items_click_through_or_inert_and_press_release_must_be_on_the_same_item()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var back = MakeButton(canvas, "back", new(0, 0), new(1000, 1000), clicks);
        var front = MakeButton(canvas, "front", new(0, 0), new(500, 500), clicks);
        var group = UiFixture.With<CanvasGroup>(front.Rect);
        f.Step();

        group.BlocksRaycasts = false;
        f.Click(Screen(100, 100));                 // passes through to the back
        group.BlocksRaycasts = true; group.Interactable = false;
        f.Click(Screen(100, 100));                 // caught by the front, which does nothing
        group.Interactable = true;
        f.Press(Screen(100, 100)); f.MoveTo(Screen(800, 800)); f.Release();   // pressed on front, released on back
        front.Button.Interactable = false;
        f.Click(Screen(100, 100));
        Assert.Equal(new[] { "back" }, clicks);
    }

    [Fact]
    public void Dragging_begins_past_the_threshold_and_drops_on_the_item_under_the_pointer()
    {
        EventLog.Shared.Clear();
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var source = UiFixture.Rect(canvas, "source", Vector2.Zero, new(0, 0), new(200, 200));
        UiFixture.With<Image>(source); UiFixture.With<EventLog>(source);
        var target = UiFixture.Rect(canvas, "target", Vector2.Zero, new(600, 0), new(200, 200));
        UiFixture.With<Image>(target); UiFixture.With<EventLog>(target);
        f.Step();

        f.MoveTo(Screen(100, 100));
        f.Press(Screen(100, 100));
        f.MoveTo(Screen(105, 100));                // under the threshold: no drag yet
        f.MoveTo(Screen(400, 100));
        f.MoveTo(Screen(700, 100));
        f.Release();
        Assert.Equal(new[]
        {
            "source:enter", "source:down",
            "source:exit", "source:begindrag", "source:drag",            // hover moves first, then the drag begins (at 400, off the source)
            "target:enter", "source:drag",
            "source:up", "target:drop", "source:enddrag",
        }, EventLog.Shared);
    }
}
