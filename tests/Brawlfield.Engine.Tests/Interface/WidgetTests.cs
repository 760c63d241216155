namespace Brawlfield.Engine.Tests;

public class WidgetTests
{
    private static Vector2 Screen(float x, float y) => new(x, 1284 - y);

    private static Toggle MakeToggle(Component parent, string name, float x, ToggleGroup? group, List<string> log)
    {
        var r = UiFixture.Rect(parent, name, Vector2.Zero, new(x, 0), new(100, 100));
        UiFixture.With<Image>(r);
        var t = UiFixture.With<Toggle>(r);
        t.Group = group;
        t.ValueChanged += on => log.Add($"{name}={on}");
        return t;
    }

    [Fact]
    public void Toggles_fire_only_on_change_and_a_group_keeps_exactly_one_on()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var log = new List<string>();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "a", 0, group, log);
        var b = MakeToggle(canvas, "b", 200, group, log);
        var solo = MakeToggle(canvas, "solo", 400, null, log);
        f.Step();                                      // the group switches its first toggle on at start
        Assert.True(a.IsOn);

        a.IsOn = true;                                 // no change, no event
        f.Click(Screen(250, 50));                      // a off (the group acts first), then b on
        f.Click(Screen(250, 50));                      // clicking the toggle that is on: a group without switch-off keeps it
        b.SetIsOnWithoutNotify(false);                 // refused too: it is the last one on
        solo.IsOn = true; solo.IsOn = true; solo.IsOn = false;
        solo.SetIsOnWithoutNotify(true);
        group.AllowSwitchOff = true;
        f.Click(Screen(250, 50));                      // now b may switch off

        Assert.Equal(new[] { "a=True", "a=False", "b=True", "solo=True", "solo=False", "b=False" }, log);
        Assert.True(solo.IsOn);
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_and_every_backspace_of_a_frame_or_the_key()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var r = UiFixture.Rect(canvas, "field", Vector2.Zero, new(100, 800), new(400, 100));
        var field = UiFixture.With<InputField>(r);
        field.Accept = char.IsAsciiDigit;
        field.MaxLength = 4;
        f.Step();
        f.Click(Screen(300, 850));
        Assert.True(field.IsFocused);

        f.Input.State.TypeText("12a345");                       // letters refused, at most four
        f.Step();
        Assert.Equal("1234", field.Text);
        f.Input.State.TypeText("\b\b\b");                        // three quick Backspaces in one frame (the window's key queue)
        f.Step();
        Assert.Equal("1", field.Text);
        f.Input.State.TapKey(Key.Backspace);                    // the key itself (scripts): one
        f.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Dropdown_opens_on_click_chooses_an_option_and_reports_only_real_changes()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var r = UiFixture.Rect(canvas, "worlds", Vector2.Zero, new(100, 800), new(400, 100));  // screen y 384..484
        var dd = UiFixture.With<Dropdown>(r);
        dd.Options.AddRange(new[] { "Forest", "Desert", "Volcano" });
        var chosen = new List<int>();
        dd.ValueChanged += chosen.Add;
        var behind = UiFixture.Rect(canvas, "behind", Vector2.Zero, new(0, 0), new(2778, 500));
        UiFixture.With<Image>(behind);
        var clicks = 0;
        UiFixture.With<Button>(behind).Click += () => clicks++;
        f.Step();

        f.Click(Screen(300, 850));
        Assert.True(dd.IsExpanded);
        f.Click(new Vector2(300, 484 + 100 * 2 + 50));      // third option
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        f.Click(Screen(300, 850)); f.Click(new Vector2(300, 484 + 100 * 2 + 50));   // same option again
        f.Click(Screen(300, 850)); f.Click(Screen(2000, 100));                      // a press outside closes it and is swallowed
        Assert.False(dd.IsExpanded);
        dd.Value = 7;                                       // clamped to the last option: no change
        dd.Value = 0;
        Assert.Equal(new[] { 2, 0 }, chosen);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Joystick_reads_the_finger_offset_over_its_radius_and_recentres_on_release()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var r = UiFixture.Rect(canvas, "JoyCam", Vector2.Zero, new(100, 100), new(400, 400));   // centre at canvas (300, 300)
        var joy = UiFixture.With<Joystick>(r);
        f.Step();
        Assert.Same(joy, Joystick.Find("JoyCam"));
        Assert.Null(Joystick.Find("Other"));

        f.Press(Screen(300 + 100, 300));                    // half way right
        Assert.Equal(0.5f, joy.Horizontal, 3); Assert.Equal(0f, joy.Vertical, 3);
        Assert.True(f.Ui.IsPointerOverUi);
        f.MoveTo(Screen(300, 300 + 1000));                 // far above: clamped to the rim
        Assert.Equal(0f, joy.Horizontal, 3); Assert.Equal(1f, joy.Vertical, 3);
        f.Release();
        Assert.Equal(0f, joy.Horizontal); Assert.Equal(0f, joy.Vertical);
        r.GameObject.SetActive(false);
        Assert.Null(Joystick.Find("JoyCam"));
    }

    [Fact]
    public void Scroll_panel_drags_its_content_and_keeps_it_inside()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Rect(canvas, "panel", Vector2.Zero, new(0, 0), new(400, 400));
        var scroll = UiFixture.With<ScrollPanel>(panel);
        scroll.Inertia = false;
        var content = UiFixture.Rect(panel, "content", new(0, 1), Vector2.Zero, new(400, 1000));   // top-left pinned, taller than the panel
        scroll.Content = content;
        var item = UiFixture.Rect(content, "item", new(0, 1), new(0, 0), new(400, 100));
        item.Pivot = new(0, 1);
        UiFixture.With<Image>(item);
        UiFixture.With<Button>(item);
        f.Step();

        f.Drag(Screen(200, 100), Screen(200, 400));      // drag up by 300: content rises 300
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        f.Drag(Screen(200, 100), Screen(200, 400), 3);   // further up: stops when its bottom meets the panel's (600)
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        f.Drag(Screen(200, 350), Screen(200, 0), 3);     // back down by 350
        Assert.Equal(250f, content.AnchoredPosition.Y, 2);
        Assert.False(EventSystem.IsPointOverUi(Screen(200, 600)));   // the first item, scrolled above the panel, is clipped away
        f.Drag(Screen(200, 350), Screen(200, 0), 3);     // past the top: the content's top stays on the panel's top
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }
}
