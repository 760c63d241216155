/*
 * Builds the menu and play canvases in code and hands them to the objects that run them. Build is
 * the entry: it makes the UIController first, because the main menu borrows its settings panel and
 * the build-screen extras bind buttons to its methods. The canvases then go to the handler, either
 * in a field of their own or in its PlayObjects list. After Build the main menu canvas is left
 * active with the level menu open, while the play objects, the extras, the settings and the rating
 * prompt start inactive.
 */
using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Scenes;
using static Brawlfield.Menus.MenuUi;

namespace Brawlfield.Menus;

/// <summary>
/// The game scene's screens around the build phase: the main menu with its level menu and map
/// carousel, the campaign and sandbox extras of the build screen, the team bar, the pause and
/// settings panel and the rating prompt.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// The right-hand panels take their first inset from these: 60 + 720 + 40 = 820, which leaves
    /// 40 units beside the side panel. The side panel itself is placed with a literal 60, so a new
    /// MARGIN must be repeated there.
    /// </summary>
    private const float SIDE_WIDTH = 720, MARGIN = 60;

    /// <summary>
    /// The length sets how many tabs and pages LevelMenu makes; the texts are captions and object
    /// names and do not decide which levels a page holds. The tab row is centred for six entries,
    /// so another count also needs a new offset there.
    /// </summary>
    public static readonly string[] PageCaptions = { "1-6", "7-12", "13-18", "19-24", "25-30", "31-36" };

    /// <summary>
    /// Needs parts.Menu.mPlacementCanvas to exist already, since UIControls adds a CanvasGroup to
    /// it. Returns the UIController with its pause panel, rating prompt and map name label filled
    /// in.
    /// </summary>
    public static UIController Build(Scene scene, MainMenuHandler handler, BuildPhase.Parts parts)
    {
        // Must come first: BuildMainMenu reads controls.pausePanel, and both extras bind their
        // buttons to methods of controls.
        var controls = UIControls(scene, handler, parts);
        BuildMainMenu(scene, handler, controls, parts);
        BuildCampaignExtras(scene, handler, controls);
        BuildSandboxExtras(scene, handler, controls);
        BuildTeamBar(scene, handler);
        // The placement canvas is listed with the other play objects and hidden below, so the game
        // opens on the main menu alone.
        handler.PlayObjects.Add(parts.Menu.mPlacementCanvas!);
        // The joystick is optional; without one there is nothing to list or hide.
        if (parts.Menu.canvasJoystick != null) { handler.PlayObjects.Add(parts.Menu.canvasJoystick); parts.Menu.canvasJoystick.SetActive(false); }
        parts.Menu.mPlacementCanvas!.SetActive(false);
        return controls;
    }

    // ---- main menu --------------------------------------------------------------------------------

    private static void BuildMainMenu(Scene scene, MainMenuHandler handler, UIController controls, BuildPhase.Parts parts)
    {
        // Sort order 6 lies above the extras (2) and the team bar (3) but below the UIController
        // canvas (8), so the settings panel can open over the main menu.
        var canvas = Canvas(scene, "MainMenu", 6);
        handler.MainMenuObject = canvas;
        var root = canvas.Transform;

        // Title and the five choices down the left.
        var side = Box(root, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(SIDE_WIDTH, 1120), Panel, 0.06f, "side");
        // Box takes no pivot, so it is set afterwards. With the pivot on the left edge, x = 60 is
        // where the panel begins, and it ends at 60 + 720 = 780.
        side.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        // Narrow windows keep the side panel a little closer to the edge.
        var aspect = side.GameObject.AddComponent<CheckAspect>();
        // These are positions of the left-edge pivot. The standard value repeats the 60 given to
        // Box, so change the two together.
        aspect.StandardPos = aspect.fourthPos = new Vector3(60, 0, 0);
        aspect.thirdPos = new Vector3(40, 0, 0);
        aspect.otherPos = new Vector3(24, 0, 0);
        var s = side.Transform;
        Label(s, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 150), "BRAWLFIELD", 96, Gold, bold: true, outline: 4);
        Label(s, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(700, 70), "ragdoll battle simulator", 40, new Color(1, 1, 1, 0.7f));

        // Both panels are built before the buttons because the click handlers below capture them.
        var levels = LevelMenu(root, handler);
        var maps = MapCarousel(root, parts);
        // The settings button shows the same panel that serves as the pause panel; OptionPanel
        // picks the title and buttons each time it is enabled.
        var settings = controls.pausePanel!;
        // Shows one of the two right-hand panels and hides the other by comparing references, so a
        // click on the entry that is already open changes nothing.
        void Open(GameObject? panel)
        {
            levels.SetActive(panel == levels);
            maps.SetActive(panel == maps);
        }
        Button(s, "战役", new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(580, 118), Green, () => Open(levels), 76);
        Button(s, "沙盒", new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(580, 118), Steel, () => Open(maps), 76);
        Button(s, ArenaMenuLink.TITLE, new Vector2(0.5f, 1), new Vector2(0, -650), new Vector2(580, 118), new Color(0.62f, 0.42f, 0.12f), handler.L_OpenArena, 76);
        // Instance is looked up at the click and not while building, so the creator may come into
        // being after this menu; if there is none, the click does nothing.
        Button(s, Custom.UnitCreator.OPEN_LABEL, new Vector2(0.5f, 1), new Vector2(0, -775), new Vector2(580, 104), new Color(0.55f, 0.40f, 0.65f), () => Custom.UnitCreator.Instance?.Open(), 64);
        // Opens on top and leaves the level menu or carousel as it was, so closing the settings
        // returns the player to the same panel.
        Button(s, "设置", new Vector2(0.5f, 1), new Vector2(0, -890), new Vector2(580, 104), Grey, () => settings.SetActive(true), 64);
        Button(s, "退出", new Vector2(0.5f, 1), new Vector2(0, -1005), new Vector2(580, 104), new Color(0.55f, 0.25f, 0.22f), handler.L_Quit, 64);
        levels.SetActive(true);
        maps.SetActive(false);
    }

    /// <summary>The campaign's level menu: six tabs of six level buttons, each with a picture of its world.</summary>
    private static GameObject LevelMenu(Transform root, MainMenuHandler handler)
    {
        var panel = Box(root, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero, Panel, 0.05f, "LevelMenu");
        // Box was given a zero size because Stretch sets the real extent here: 820 units in from
        // the left, clear of the side panel, and 60 from the right.
        panel.GetComponent<UiRect>()!.Stretch(MARGIN + SIDE_WIDTH + 40, 82, MARGIN, 82);
        var p = panel.Transform;
        Label(p, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1500, 110), "战役", 80, Color.White, bold: true);
        var controller = new GameObject("Levels", p).AddComponent<LevelMenuController>();
        controller.GameObject.AddComponent<UiRect>().Stretch();

        // Tabs and pages run in parallel: the same index is the tab, its page and the number
        // passed to TabLevel.
        var tabs = new Transform[PageCaptions.Length];
        var pages = new Transform[PageCaptions.Length];
        for (int k = 0; k < PageCaptions.Length; k++)
        {
            // A for loop has a single k shared by its lambdas, so without this copy each tab would
            // call TabLevel(6) once the loop has ended.
            int page = k;
            // Subtracting 2.5 centres six tabs: k = 0 lies at -625 and k = 5 at 625. A step of 250
            // with a width of 230 leaves gaps of 20.
            var tab = Rect(p, new Vector2(0.5f, 1), new Vector2((k - 2.5f) * 250, -200), new Vector2(230, 90), name: "tab " + PageCaptions[k]);
            // The child order is idle, chosen, caption: both looks fill the whole tab, and the
            // caption comes last so that neither covers it.
            var idle = Fill(tab.Transform, "idle"); idle.GameObject.AddComponent<Image>().Color = Grey; idle.GameObject.GetComponent<Image>()!.Roundness = 0.4f;
            var chosen = Fill(tab.Transform, "chosen"); chosen.GameObject.AddComponent<Image>().Color = Gold; chosen.GameObject.GetComponent<Image>()!.Roundness = 0.4f;
            var caption = Fill(tab.Transform, "caption").GameObject.AddComponent<Text>();
            caption.Value = PageCaptions[k]; caption.FontSize = 46; caption.Bold = true;
            var b = tab.GameObject.AddComponent<Button>();
            b.Click += () => controller.TabLevel(page);
            tabs[k] = tab.Transform;
            // The inset of 280 at the top keeps the page clear of the heading and the tab row,
            // which is placed at -200.
            var pageRect = new GameObject("page " + PageCaptions[k], p).AddComponent<UiRect>().Stretch(30, 40, 30, 280);
            pages[k] = pageRect.Transform;
            pageRect.GameObject.AddComponent<LevelGrid>();
        }
        // The controller gets its tabs, pages, button template and picture source before Init
        // runs, and TabLevel(0) follows Init to open the first page. Keep that order when adding
        // another input.
        controller.contentClass = tabs;
        controller.pages = pages;
        controller.levelCampaign = LevelButtonTemplate();
        // One instance is captured by the lambda below, so all level buttons ask the same picture
        // source.
        var pictures = new WorldPictures();
        // Here id counts from 0 and indexes the campaign table. The tabs announce 36 levels
        // whatever the table's length, so an id at or past its end yields null instead of an index
        // error; with 30 levels, id 29 is the last with a picture.
        controller.preview = id => id < CampaignTable.Levels.Count ? pictures.Get(controller, CampaignTable.Levels[id].World) : null;
        controller.Init();
        controller.TabLevel(0);
        _ = handler;
        return panel.GameObject;
    }

    /// <summary>The template of a level button: picture, number and padlock.</summary>
    private static GameObject LevelButtonTemplate()
    {
        // Created without a parent, so it sits on no canvas; it goes to the controller as
        // levelCampaign.
        var go = GameObject.CreateDetached("levelButton");
        var r = go.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(470, 370);
        var btn = go.AddComponent<BtnLevel>();
        // The visible parts hang under this child so that the scale tween acts on it alone, and
        // the root keeps its 470 by 370 size while the button pops in.
        var look = Fill(go.Transform, "look");
        var tween = look.GameObject.AddComponent<UiTween>();
        // Grows from 60 percent to full size in a quarter of a second; the ease-out-back curve
        // overshoots a little before it settles.
        tween.Kind = TweenKind.Scale; tween.From = new Vector3(0.6f); tween.To = Vector3.One; tween.Duration = 0.25f; tween.Curve = Curve.EaseOutBack;
        var frame = look.GameObject.AddComponent<Image>();
        frame.Color = new Color(0.16f, 0.18f, 0.23f, 1f); frame.Roundness = 0.12f;
        var button = look.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var pic = Rect(look.Transform, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(446, 270), new Vector2(0.5f, 1), "picture").GameObject.AddComponent<Image>();
        // The picture takes no pointer hits, which leaves them to the frame behind it.
        pic.Color = new Color(0.35f, 0.35f, 0.4f); pic.Roundness = 0.1f; pic.RaycastTarget = false;
        var number = Label(look.Transform, new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(446, 80), "", 58, Color.White, bold: true);
        // Added last so that it covers picture and number. Its shade ignores the pointer, so this
        // overlay shows that a level is locked but does not itself stop a click.
        var lockObj = Fill(look.Transform, "lock");
        var shade = lockObj.GameObject.AddComponent<Image>(); shade.Color = new Color(0, 0, 0, 0.55f); shade.Roundness = 0.12f; shade.RaycastTarget = false;
        Label(lockObj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(400, 160), "锁", 110, new Color(1, 1, 1, 0.85f), bold: true, outline: 3);
        // Hands BtnLevel its parts; the picture, the number and the lock state have no real
        // content until they are set through these references.
        btn.levelBtn = button; btn.inGamePreview = pic; btn.lockObj = lockObj.GameObject; btn.numberText = number;
        return go;
    }

    /// <summary>The sandbox's map carousel: a card per world with its picture, the centred one is played.</summary>
    private static GameObject MapCarousel(Transform root, BuildPhase.Parts parts)
    {
        var panel = Box(root, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero, Panel, 0.05f, "SelectMaps");
        panel.GetComponent<UiRect>()!.Stretch(MARGIN + SIDE_WIDTH + 40, 82, MARGIN, 82);
        var p = panel.Transform;
        Label(p, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1500, 110), "选择地图", 80, Color.White, bold: true);
        // The strip is a small origin point and not a frame: cards are placed around its centre
        // and reach far beyond its 10 by 10 size.
        var strip = Rect(p, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(10, 10), name: "cards");
        var select = panel.GameObject.AddComponent<SelectMaps>();
        // Cards, pictures and captions share the index of SelectMaps.Worlds, so entry i of each
        // belongs to the same world.
        var cards = new GameObject[SelectMaps.Worlds.Length];
        var pictures = new Image[cards.Length];
        var captions = new Text[cards.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            // Card 0 starts in the centre and the others follow to the right, one SPAN apart. The
            // spacing comes from ScaleMode, whose component is also added to each card.
            var card = Rect(strip.Transform, new Vector2(0.5f, 0.5f), new Vector2(i * ScaleMode.SPAN, 0), new Vector2(460, 310), name: SelectMaps.Worlds[i]);
            var frame = Fill(card.Transform, "frame").GameObject.AddComponent<Image>();
            frame.Color = new Color(0.95f, 0.95f, 1f, 0.9f); frame.Roundness = 0.08f;
            captions[i] = Label(card.Transform, new Vector2(0.5f, 0), new Vector2(0, -70), new Vector2(600, 80), SelectMaps.Worlds[i], 56, Gold, bold: true, outline: 3);
            var pic = Rect(card.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(444, 294), name: "picture").GameObject.AddComponent<Image>();
            pic.Color = new Color(0.3f, 0.35f, 0.45f); pic.Roundness = 0.07f; pic.RaycastTarget = false;
            // Copied for the click handler, as with the tabs. A click makes this card the centre,
            // then Shift(0) runs the arrows' path with no step, so the carousel settles on it.
            int index = i;
            card.GameObject.AddComponent<Button>().Click += () => { select.centre = index; select.Shift(0); };
            card.GameObject.AddComponent<ScaleMode>();
            cards[i] = card.GameObject;
            pictures[i] = pic;
        }
        select.maps = cards;
        select.captions = captions;
        select.panZoom = parts.PanZoom;
        Button(p, "◀", new Vector2(0, 0.5f), new Vector2(80, 40), new Vector2(110, 180), Grey, () => select.Shift(-1), 70);
        Button(p, "▶", new Vector2(1, 0.5f), new Vector2(-80, 40), new Vector2(110, 180), Grey, () => select.Shift(1), 70);
        // Despite the method's name, this starts play from the sandbox's map screen.
        Button(p, "开始", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(560, 140), Green, select.PlayCampaginMode, 72);
        var clip = panel.GameObject;
        _ = clip;
        // Runs last, when the cards are assigned and each world has an image to receive its
        // picture.
        select.RenderPictures(pictures);
        return panel.GameObject;
    }

    // ---- the build screen's extras ----------------------------------------------------------------

    private static void BuildCampaignExtras(Scene scene, MainMenuHandler handler, UIController controls)
    {
        // The title and money labels start empty and are handed to LevelTitle. The canvas ends
        // inactive and is stored in the handler.
        var canvas = Canvas(scene, "CampaignObject", 2);
        handler.CampaignObject = canvas;
        var title = canvas.AddComponent<LevelTitle>();
        title.text = Label(canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1200, 110), "", 80, Gold, bold: true, outline: 4);
        // Outlined: gold on Beach sand or Arena light stone would otherwise vanish.
        title.money = Label(canvas.Transform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 190), "", 62, Gold, bold: true, outline: 5);
        // With the pivot in the top left corner, (40, -40) is the label's corner, so the text
        // stays inside the screen edge.
        title.money.GetComponent<UiRect>()!.Pivot = new Vector2(0, 1);
        // The 5000 here is only a caption; the amount comes from ExtraBudget, so a change of the
        // sum must be made in both.
        var extra = Button(canvas.Transform, "+5000 金币", new Vector2(1, 1), new Vector2(-40, -250), new Vector2(420, 100), new Color(0.55f, 0.45f, 0.15f), controls.ExtraBudget, 48);
        // The extra-money button and the money label are listed as build-only parts; the level
        // title is left out.
        canvas.AddComponent<BuildOnly>().objects.AddRange(new[] { extra.GameObject, title.money.GameObject });
        canvas.AddComponent<OnlyActiveIfCampaign>();
        canvas.SetActive(false);
    }

    /// <summary>
    /// Counterpart of the campaign extras. Its map button takes the same place and size as the
    /// campaign's money button, so the two canvases are not meant to be shown together. It also
    /// fills controls.mapName, which UIControls leaves unset.
    /// </summary>
    private static void BuildSandboxExtras(Scene scene, MainMenuHandler handler, UIController controls)
    {
        var canvas = Canvas(scene, "SandboxObject", 2);
        handler.SandboxObject = canvas;
        var maps = Button(canvas.Transform, "选择地图", new Vector2(1, 1), new Vector2(-40, -250), new Vector2(420, 100), Steel, controls.SelectMaps, 48);
        controls.mapName = Label(canvas.Transform, new Vector2(1, 1), new Vector2(-40, -360), new Vector2(420, 60), "", 38, Color.White, outline: 3);
        canvas.AddComponent<BuildOnly>().objects.AddRange(new[] { maps.GameObject, controls.mapName.GameObject });
        canvas.SetActive(false);
    }

    // ---- the team bar -----------------------------------------------------------------------------

    private static void BuildTeamBar(Scene scene, MainMenuHandler handler)
    {
        var canvas = Canvas(scene, "UIIngameCanvas", 3);
        var hud = canvas.AddComponent<UIIngameCanvas>();
        canvas.AddComponent<CanvasGroup>();
        var bar = Rect(canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(900, 34), name: "battleLine");
        // The red bar keeps its full width and the blue one lies over it, so changing the blue
        // FillAmount alone moves the border between the teams.
        var back = Fill(bar.Transform, "red").GameObject.AddComponent<Image>();
        back.Color = Red; back.Roundness = 1f;
        var fill = Fill(bar.Transform, "blue").GameObject.AddComponent<Image>();
        fill.Color = Blue; fill.Roundness = 1f; fill.FillAmount = 0.5f; fill.Method = FillMethod.Horizontal;
        // Anchored to the bar's left end, so x is the blue share times 900: the starting 450
        // matches the FillAmount of 0.5. A new bar width must change both numbers.
        var icon = Rect(bar.Transform, new Vector2(0, 0.5f), new Vector2(450, 0), new Vector2(22, 70), name: "battleIcon");
        var iconImage = icon.GameObject.AddComponent<Image>(); iconImage.Color = Color.White; iconImage.Roundness = 1f;
        // Go by colour and side here, not by field names: redLine holds the blue fill, redTeamText
        // is the left number in blue, and blueTeamText is the right number in red.
        hud.battleLine = bar; hud.battleIcon = icon; hud.redLine = fill;
        hud.redTeamText = Label(canvas.Transform, new Vector2(0.5f, 1), new Vector2(-560, -215), new Vector2(200, 80), "0", 64, Blue, bold: true, outline: 3);
        hud.blueTeamText = Label(canvas.Transform, new Vector2(0.5f, 1), new Vector2(560, -215), new Vector2(200, 80), "0", 64, Red, bold: true, outline: 3);
        canvas.SetActive(false);
        handler.PlayObjects.Add(canvas);
    }

    // ---- pause, settings and the rating prompt ----------------------------------------------------

    private static UIController UIControls(Scene scene, MainMenuHandler handler, BuildPhase.Parts parts)
    {
        var canvas = Canvas(scene, "UIController", 8);
        // This canvas stays active for the whole run of Build; its corner buttons, pause panel and
        // rating prompt are hidden one by one instead, so each can be shown alone.
        var controls = canvas.AddComponent<UIController>();

        // Pause and hide, top left under the team money; shown on the build and battle screens.
        var corner = Rect(canvas.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10), name: "corner");
        Button(corner.Transform, "暂停", new Vector2(0, 1), new Vector2(250, -300), new Vector2(260, 100), Grey, controls.PauseGame, 48);
        Button(corner.Transform, "隐藏", new Vector2(0, 1), new Vector2(530, -300), new Vector2(260, 100), Grey, controls.HideUI, 48);
        corner.GameObject.SetActive(false);
        // The corner object groups both buttons, so the handler's play list needs one entry for
        // them.
        handler.PlayObjects.Add(corner.GameObject);
        // The one group given to the controller belongs to the placement canvas and not to this
        // one, so fading through it leaves the corner buttons visible.
        controls.canvasGroup = new[] { parts.Menu.mPlacementCanvas!.AddComponent<CanvasGroup>() };

        controls.pausePanel = SettingsPanel(canvas.Transform, controls);
        controls._rateScreen = RatePrompt(canvas.Transform, controls);
        return controls;
    }

    /// <summary>
    /// Builds the panel used both for settings and for pausing, and returns it hidden. Each later
    /// activation runs OptionPanel.OnEnable, which sets the title, shows or hides the two bottom
    /// buttons and re-applies the stored switches.
    /// </summary>
    private static GameObject SettingsPanel(Transform root, UIController controls)
    {
        var shade = Fill(root, "OptionPanel");
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        // Opaque: the field behind must not show through the switches' captions.
        var box = Box(shade.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 1080), Panel.WithAlpha(1f), 0.06f, "panel").Transform;
        // OnEnable may run before the fields below are filled; it skips a missing title or button
        // and stops when settingPanel is null.
        var option = shade.GameObject.AddComponent<OptionPanel>();
        option.topText = Label(box, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1000, 120), OptionPanel.SETTINGS_TITLE, 84, Color.White, bold: true);
        var setting = new GameObject("Setting", box).AddComponent<Setting>();
        setting.GameObject.AddComponent<UiRect>().Stretch();
        (string caption, Action<Toggle, Transform, UiRect> set)[] rows =
        {
            ("音乐", (t, r, k) => { setting.bgmToggle = t; setting.bgmTrans = r; setting.bgmSwitch = k; }),
            ("音效", (t, r, k) => { setting.sfxToggle = t; setting.sfxTrans = r; setting.sfxSwitch = k; }),
            ("画质", (t, r, k) => { setting.graphicToggle = t; setting.graphicTrans = r; setting.graphicSwitch = k; }),
            ("屏幕震动", (t, r, k) => { setting.cameraShakeToggle = t; setting.screenShakeTrans = r; setting.screenShakeSwitch = k; }),
            ("网格", (t, r, k) => { setting.showGridToggle = t; setting.showGridTrans = r; setting.showGridSwitch = k; }),
        };
        // Each row gets the same layout, and its delegate stores the toggle, switch and knob in
        // the matching Setting fields. Rows step down by 120, from -215 to -695 for the fifth, so
        // a further row comes closer to the bottom buttons.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -215 - i * 120;
            Label(setting.Transform, new Vector2(0.5f, 1), new Vector2(-200, y), new Vector2(560, 100), rows[i].caption, 60, Color.White, align: TextAlign.MiddleLeft);
            var sw = Rect(setting.Transform, new Vector2(0.5f, 1), new Vector2(300, y), new Vector2(220, 96), name: rows[i].caption);
            // The switch's children are off look, on look and knob, in that order; the knob comes
            // last so that it stays on top of both.
            var offLook = Fill(sw.Transform, "off"); var offImage = offLook.GameObject.AddComponent<Image>(); offImage.Color = Grey; offImage.Roundness = 1f;
            var onLook = Fill(sw.Transform, "on"); var onImage = onLook.GameObject.AddComponent<Image>(); onImage.Color = Green; onImage.Roundness = 1f;
            var knob = Rect(sw.Transform, new Vector2(0.5f, 0.5f), new Vector2(-55 + 0, 0), new Vector2(84, 84), name: "knob");
            var knobImage = knob.GameObject.AddComponent<Image>(); knobImage.Color = Color.White; knobImage.Roundness = 1f; knobImage.RaycastTarget = false;
            var toggle = sw.GameObject.AddComponent<Toggle>();
            rows[i].set(toggle, sw.Transform, knob);
        }
        // These are the knob's resting places, and -55 is also where it was built. The switch is
        // 220 wide and the knob 84, so at 55 its edge reaches 55 + 42 = 97 of 110.
        setting.on = new Vector3(55, 0, 0); setting.off = new Vector3(-55, 0, 0);
        option.settingPanel = setting;

        var resume = Button(box, "继续", new Vector2(0.5f, 0), new Vector2(-270, 110), new Vector2(460, 130), Green, controls.ResumeGame, 60);
        var back = Button(box, "退出", new Vector2(0.5f, 0), new Vector2(270, 110), new Vector2(460, 130), new Color(0.55f, 0.25f, 0.22f), controls.BackHome, 60);
        // OptionPanel needs both objects because it hides them in the main menu and shows them on
        // the play screens.
        option.resumeBtn = resume.GameObject; option.backBtn = back.GameObject;
        // While paused, closing has to go through ResumeGame; merely hiding the panel would leave
        // the game paused. Opened from the main menu there is no pause to end, so hiding is
        // enough.
        Button(box, "✕", new Vector2(1, 1), new Vector2(-80, -80), new Vector2(100, 100), Grey, () => { if (controls.pause) controls.ResumeGame(); else shade.GameObject.SetActive(false); }, 54);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>
    /// Builds the five-star prompt and returns it hidden. Clicking a star reports its number to the
    /// controller, and the two lower buttons go to RateNow and RateLater.
    /// </summary>
    private static GameObject RatePrompt(Transform root, UIController controls)
    {
        var shade = Fill(root, "RateScreen");
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var box = Box(shade.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 700), Panel, 0.08f, "panel").Transform;
        Label(box, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 120), "请给我们评分", 80, Color.White, bold: true);
        var stars = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // The star's number, from 1 to 5, and a fresh variable for each handler to capture.
            int n = i + 1;
            // Subtracting 2 centres five stars: they lie at -340, -170, 0, 170 and 340, with gaps
            // of 20 between cells 150 wide.
            var cell = Rect(box, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 170, 30), new Vector2(150, 150), name: "star " + n);
            var empty = Fill(cell.Transform, "empty").GameObject.AddComponent<Text>();
            empty.Value = "☆"; empty.FontSize = 140; empty.Color = new Color(1, 1, 1, 0.5f);
            // The full star lies over the empty one, and it alone goes into the stars array:
            // hiding it uncovers the outline beneath.
            var full = Fill(cell.Transform, "full").GameObject.AddComponent<Text>();
            full.Value = "★"; full.FontSize = 140; full.Color = Gold;
            // Fully transparent, so it draws nothing, but it gives the button a surface over the
            // whole cell and not just the glyph.
            cell.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            cell.GameObject.AddComponent<Button>().Click += () => controls.StarSelect(n);
            stars[i] = full.GameObject;
        }
        controls.stars = stars;
        Button(box, "评分", new Vector2(0.5f, 0), new Vector2(-230, 100), new Vector2(400, 130), Green, controls.RateNow, 60);
        Button(box, "下次", new Vector2(0.5f, 0), new Vector2(230, 100), new Vector2(400, 130), Grey, controls.RateLater, 60);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }
}
