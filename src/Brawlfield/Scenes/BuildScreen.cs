/*
 * Creates the sandbox interface in code and wires it to a PlacementMenu, which receives the button
 * clicks and holds references to the parts it changes later. Build makes the menu object first,
 * then one canvas after another, and ends with the hidden question box. Elements come from four
 * small helpers: Rect places an empty node, Box adds a coloured image, Label puts text on an
 * existing node, and Button combines them with a click handler. UnitCell makes a detached template
 * that the menu keeps for its unit cells. The canvases are layered by SortOrder, from 2 for
 * building up to 12 for the question box.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Scenes;

/// <summary>
/// The canvases of the sandbox: the build screen ("BuilderCanvas": faction pages of unit cells, team
/// money, start, clear, erase, army name with save and load, messages), the battle controls
/// ("CanvasBattle"), the free-camera canvas ("CanvasFree") and the camera joystick "JoyCam".
/// Canvas units are those of the 2778 × 1284 reference screen.
/// </summary>
public static class BuildScreen
{
    private static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.78f);
    private static readonly Color CellColor = new(0.16f, 0.18f, 0.23f, 0.95f);
    private static readonly Color Frame = new(0.30f, 0.33f, 0.40f, 1f);
    private static readonly Color Blue = new(0.45f, 0.65f, 1f);
    private static readonly Color Red = new(1f, 0.45f, 0.4f);
    private static readonly Color Gold = Color.FromHex("#FAB914");

    /// <summary>
    /// Needs a Builder and a PanZoom that already exist. Besides returning the menu, it writes the
    /// money texts into the Builder, so call it before anything that shows team money.
    /// </summary>
    public static PlacementMenu Build(Scene scene, Builder builder, PanZoom panZoom)
    {
        // The menu sits on an object of its own, not on the canvas it controls, so hiding the
        // canvas does not switch off the menu or the ArmyShare beside it.
        var menuObject = scene.CreateObject("PlacementMenu");
        var menu = menuObject.AddComponent<PlacementMenu>();
        menu.builder = builder;
        menu.cameraController = panZoom;

        // ---- the build canvas ---------------------------------------------------------------
        var canvasGo = scene.CreateObject("BuilderCanvas");
        canvasGo.AddComponent<Canvas>().SortOrder = 2;
        // Shown while building, hidden in the fight and behind the menus: tells the field ("Start",
        // "Stop"), which shows its grid and middle wall only while building.
        canvasGo.AddComponent<Menus.ChangeIcon>();
        var root = canvasGo.Transform;
        menu.mPlacementCanvas = canvasGo;

        // Team money, top corners.
        builder.MoneyTextPlayer1 = Label(Box(root, new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 190), Panel, 0.25f).Transform,
            "TEAM 1\n0", 62, Blue, TextAlign.MiddleCenter, bold: true);
        builder.MoneyTextPlayer2 = Label(Box(root, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(420, 190), Panel, 0.25f).Transform,
            "TEAM 2\n0", 62, Red, TextAlign.MiddleCenter, bold: true);
        // Label puts its Text on the Box's own object, so GetComponent finds the backdrop Image
        // next to the text. Moving the text to a child would leave backdrop null.
        foreach (var money in new[] { builder.MoneyTextPlayer1, builder.MoneyTextPlayer2 })
        {
            var follow = money.GameObject.AddComponent<PanelFollowsText>();
            follow.backdrop = money.GameObject.GetComponent<Image>();
            follow.text = money;
        }

        // Army name, save and load, top centre.
        var top = Box(root, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1510, 130), Panel, 0.3f).Transform;
        var field = Rect(top, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(460, 90)).GameObject.AddComponent<InputField>();
        field.Placeholder = "army name";
        field.FontSize = 46;
        // Decides per character: letters and digits of any script pass, as do hyphen, underscore
        // and space, while a slash, backslash or dot is refused.
        field.Accept = c => char.IsLetterOrDigit(c) || c is '-' or '_' or ' ';
        menu.armyName = field;
        // The row is laid out by hand. Read as left edges, the field covers 30 to 490, SAVE 515 to
        // 745, LOAD 760 to 990, SHARE 1005 to 1235 and PASTE 1250 to 1480, which leaves 30 at the
        // end of the 1510 wide panel. Widening one means moving those after it.
        Button(top, "SAVE", new Vector2(0, 0.5f), new Vector2(515, 0), new Vector2(230, 90), new Color(0.30f, 0.45f, 0.75f), menu.SaveArmy);
        Button(top, "LOAD", new Vector2(0, 0.5f), new Vector2(760, 0), new Vector2(230, 90), new Color(0.30f, 0.45f, 0.75f), menu.LoadArmy);
        // Share codes through the clipboard, and army files dropped onto the window.
        var share = menuObject.AddComponent<ArmyShare>();
        share.menu = menu;
        Button(top, "SHARE", new Vector2(0, 0.5f), new Vector2(1005, 0), new Vector2(230, 90), new Color(0.28f, 0.55f, 0.50f), share.Share);
        Button(top, "PASTE", new Vector2(0, 0.5f), new Vector2(1250, 0), new Vector2(230, 90), new Color(0.28f, 0.55f, 0.50f), share.Paste);
        menu.savedArmies = Label(Rect(top, new Vector2(0.5f, 0), new Vector2(0, -50), new Vector2(1510, 50), new Vector2(0.5f, 1)).Transform, "", 34, new Color(1, 1, 1, 0.75f), TextAlign.MiddleCenter);
        // Messages a little above the middle of the field: below the level caption, the team bar and the
        // pause and hide buttons at every window shape, above the unit bar.
        menu.messageText = Label(Rect(root, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(1500, 90)).Transform, "", 58, new Color(1f, 0.85f, 0.35f), TextAlign.MiddleCenter, bold: true, outline: 4);
        // Why a soldier was not placed, just above the pointer (placed by the menu as it is shown).
        menu.pointerText = Label(Rect(root, Vector2.Zero, Vector2.Zero, new Vector2(1000, 64), new Vector2(0.5f, 0)).Transform, "", 44, new Color(1f, 0.55f, 0.45f), TextAlign.MiddleCenter, bold: true, outline: 4);

        // The unit bar along the bottom.
        var bar = Box(root, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1700, 500), Panel, 0.08f, pivot: new Vector2(0.5f, 0)).Transform;
        // The arrows mirror each other around the title: it reaches 260 to each side of the centre
        // and an arrow covers 275 to 385, so 15 units stay free between them.
        menu.leftBtn = Button(bar, "◀", new Vector2(0.5f, 1), new Vector2(-330, -52), new Vector2(110, 80), new Color(0.25f, 0.28f, 0.35f), () => menu.SelectClass(false));
        menu.rightBtn = Button(bar, "▶", new Vector2(0.5f, 1), new Vector2(330, -52), new Vector2(110, 80), new Color(0.25f, 0.28f, 0.35f), () => menu.SelectClass(true));
        menu.classText = Label(Rect(bar, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(520, 90)).Transform, "", 64, Color.White, TextAlign.MiddleCenter, bold: true);
        // The six factions, then the player's own kinds (shown in the sandbox only).
        var pages = new Transform[Factions.All.Count + 1];
        // The array is one longer than the faction list, and the test on Count keeps the last
        // index away from Factions.All. With six factions, indices 0 to 5 are theirs and 6 is the
        // custom page.
        for (int i = 0; i < pages.Length; i++)
        {
            // All pages take the same rect inside the bar, one over another, and nothing in this
            // loop hides any of them.
            var page = Rect(bar, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1660, 386), new Vector2(0.5f, 0));
            page.GameObject.Name = i < Factions.All.Count ? Factions.All[i].PanelName : PlacementMenu.CUSTOM_PANEL;
            page.GameObject.AddComponent<ToggleClasses>();
            // With cells 215 wide, seven fit in a row at this spacing: 7 × 215 + 6 × 14 = 1589 of
            // the page's 1660. An eighth would need 1818.
            page.GameObject.AddComponent<RowLayout>().spacing = 14;
            pages[i] = page.Transform;
        }
        // Page order follows Factions.All with the custom page last, so reordering the factions
        // reorders the pages too.
        menu.unitClass = pages;
        menu.buttonCellPrefab = UnitCell();

        // Unit information above the bar.
        var info = Box(root, new Vector2(0.5f, 0), new Vector2(0, 600), new Vector2(1700, 190), new Color(0.05f, 0.06f, 0.08f, 0f), 0.2f, pivot: new Vector2(0.5f, 0));
        // The box is fully transparent but would still catch the mouse over the field, so it is
        // taken out of hit testing. It begins at 600, above the bar (24 to 524) and the painting
        // hint (536 to 592); a taller bar means moving both.
        info.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var infoText = Label(Rect(info.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(30, 10, 30, 10).Transform, "", 44, new Color(1, 1, 1, 0), TextAlign.MiddleCenter);
        // The menu gets only the box's transform, and the text lies in a child below it. Both
        // start with alpha 0, so nothing shows until their colours are raised.
        menu.textObj = info.Transform;
        _ = infoText;

        // Start, clear and erase, bottom right.
        Button(root, "START", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(420, 170), new Color(0.22f, 0.62f, 0.28f), menu.StartLevel, fontSize: 76);
        // Stacked upwards from the corner with gaps of 20: START covers 40 to 210, CLEAR 230 to
        // 330 and ERASE 350 to 450.
        Button(root, "CLEAR", new Vector2(1, 0), new Vector2(-40, 230), new Vector2(420, 100), new Color(0.62f, 0.25f, 0.22f), menu.ClearArmy);
        var erase = Button(root, "ERASE: OFF", new Vector2(1, 0), new Vector2(-40, 350), new Vector2(420, 100), new Color(0.35f, 0.36f, 0.42f), menu.ToggleErase);
        // Button puts its caption in a child, hence the search below the button. The menu needs
        // the text itself because the caption states whether erasing is on.
        menu.eraseLabel = erase.GetComponentInChildren<Text>();
        // Adds only the button that opens the creator screen; BuildPhase adds the screen itself
        // once this method has returned.
        Custom.CreatorScreen.AddOpenButton(root, new Vector2(1, 1), new Vector2(-40, -440), new Vector2(420, 100));

        // How to paint, in one quiet line along the top of the bar.
        var hint = Label(Rect(root, new Vector2(0.5f, 0), new Vector2(0, 536), new Vector2(2400, 56), new Vector2(0.5f, 0)).Transform,
            PaintHint.SANDBOX, 36, new Color(1, 1, 1, 0.8f), TextAlign.MiddleCenter, outline: 3);
        hint.GameObject.AddComponent<PaintHint>().text = hint;

        // ---- battle controls --------------------------------------------------------------------
        var battleGo = scene.CreateObject("CanvasBattle");
        battleGo.AddComponent<Canvas>().SortOrder = 3;
        // EndBattle takes an argument, so a lambda stands between it and the click. The button has
        // a canvas of its own and so can be shown while the build canvas is hidden.
        var back = Button(battleGo.Transform, PlacementMenu.END_BATTLE_LABEL, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(520, 130), new Color(0.62f, 0.25f, 0.22f), () => menu.EndBattle(false), fontSize: 58);
        menu.rollbackBtn = back.GameObject;
        // Fetched before the button is switched off, as this search does not ask for inactive
        // objects.
        menu.rollbackLabel = back.GetComponentInChildren<Text>();
        back.GameObject.SetActive(false);

        // The free-camera canvas (shown in the build camera's free state).
        var free = scene.CreateObject("CanvasFree");
        free.AddComponent<Canvas>().SortOrder = 2;
        free.SetActive(false);

        // The camera joystick, bottom left, drawn and usable with the mouse.
        var joyCanvas = scene.CreateObject("CanvasJoystick");
        joyCanvas.AddComponent<Canvas>().SortOrder = 4;
        var joy = Rect(joyCanvas.Transform, Vector2.Zero, new Vector2(70, 70), new Vector2(380, 380));
        joy.GameObject.Name = "JoyCam";
        // The left side is evaluated first, so JoystickWhereItSteers is attached before the
        // Joystick it is then given.
        joy.GameObject.AddComponent<JoystickWhereItSteers>().joystick = joy.GameObject.AddComponent<Joystick>();
        menu.canvasJoystick = joyCanvas;
        menu.confirm = Prompt(scene);
        return menu;
    }

    /// <summary>The question box over everything (its shade takes the clicks), three answers, hidden until asked.</summary>
    private static ConfirmPrompt Prompt(Scene scene)
    {
        var go = scene.CreateObject("ConfirmPrompt");
        go.AddComponent<Canvas>().SortOrder = 12;
        // Created before the box so that the box lies over it. Stretched over the whole canvas, it
        // keeps clicks from reaching the screens below while a question is open.
        var shade = Rect(go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var box = Box(go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 480), new Color(0.09f, 0.10f, 0.14f, 1f), 0.12f).Transform;
        var prompt = go.AddComponent<ConfirmPrompt>();
        prompt.question = Label(Rect(box, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1400, 220)).Transform, "", 54, Color.White, TextAlign.MiddleCenter, bold: true);
        var colors = new[] { new Color(0.62f, 0.25f, 0.22f), new Color(0.30f, 0.45f, 0.75f), new Color(0.35f, 0.36f, 0.42f) };
        prompt.answers = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, and the lambda captures the
            // variable, not its value. Without this copy each answer would call Choose(3) once the
            // loop has ended.
            int k = i;
            // i - 1 centres the row: the answers sit at minus one spacing, 0 and plus one spacing.
            // ANSWER_SPACING has to stay above the width of 430 or they overlap. The captions here
            // only fill the space until a question is asked.
            prompt.answers[i] = Button(box, "answer " + i, new Vector2(0.5f, 0), new Vector2((i - 1) * ConfirmPrompt.ANSWER_SPACING, 60), new Vector2(430, 120), colors[i], () => prompt.Choose(k), fontSize: 48);
            prompt.answers[i].GameObject.Name = "answer " + i;
        }
        // Switched off last, with the references already stored, so showing the prompt means
        // activating this whole canvas object.
        go.SetActive(false);
        return prompt;
    }

    /// <summary>The template of a unit cell: frames, picture (<see cref="UnitThumbnailTAG"/>), name and cost.</summary>
    public static GameObject UnitCell()
    {
        // Detached, so the template itself is not an element of any canvas; the menu holds it as
        // buttonCellPrefab.
        var cell = GameObject.CreateDetached("UnitCell");
        var r = cell.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(215, 330);
        var button = cell.AddComponent<UnitButton>();
        // Frames: gold when selected, dark otherwise.
        var choose = Rect(cell.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(-6, -6, -6, -6);
        choose.GameObject.Name = "choose";
        var ci = choose.GameObject.AddComponent<Image>(); ci.Color = Gold; ci.Roundness = 0.18f;
        // Negative insets push an edge outwards: this dark frame shows 3 units around the body and
        // the gold one 6. Both are made before the body, which covers their middles.
        var noChoose = Rect(cell.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(-3, -3, -3, -3);
        noChoose.GameObject.Name = "noChoose";
        var ni = noChoose.GameObject.AddComponent<Image>(); ni.Color = Frame; ni.Roundness = 0.18f;
        var body = Rect(cell.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var bi = body.GameObject.AddComponent<Image>(); bi.Color = CellColor; bi.Roundness = 0.16f;
        var icon = Rect(cell.Transform, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 200), new Vector2(0.5f, 1));
        var img = icon.GameObject.AddComponent<Image>();
        img.Color = Color.White; img.PreserveAspect = true; img.RaycastTarget = false;
        img.Sprite = null;
        // This is the colour that stays: with no sprite yet, the slot is a faint white square.
        // Filling it takes a sprite and a stronger colour.
        img.Color = new Color(1, 1, 1, 0.08f);
        icon.GameObject.AddComponent<UnitThumbnailTAG>();
        button.icon = img;
        button.nameLabel = Label(Rect(cell.Transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(210, 56), new Vector2(0.5f, 0)).Transform, "", 36, Color.White, TextAlign.MiddleCenter, bold: true);
        // The label is one line high (70 to 126, just above the cost at 14 to 66), so a long name
        // must not break into a second line.
        button.nameLabel.Wrap = false;
        button.cost = Label(Rect(cell.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(210, 52), new Vector2(0.5f, 0)).Transform, "", 40, Gold, TextAlign.MiddleCenter, bold: true);
        button.choose = choose.GameObject;
        button.noChoose = noChoose.GameObject;
        // A new cell starts unselected: the gold frame is off and the dark one stays on.
        // UnitButton holds both objects, so it can swap them.
        choose.GameObject.SetActive(false);
        return cell;
    }

    // ---- small builders ------------------------------------------------------------------------

    private static UiRect Rect(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Everything starts out named "ui"; callers set a name where an element has to be told
        // apart.
        var go = new GameObject("ui", parent);
        return go.AddComponent<UiRect>().Place(anchor, position, size, pivot);
    }

    private static UiRect Box(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness, Vector2? pivot = null)
    {
        // Returns the rect rather than the image, since callers mostly hang children on it; those
        // who want the image fetch it with GetComponent.
        var r = Rect(parent, anchor, position, size, pivot);
        var im = r.GameObject.AddComponent<Image>();
        im.Color = color; im.Roundness = roundness;
        return r;
    }

    private static Text Label(Transform on, string value, float size, Color color, TextAlign align, bool bold = false, float outline = 0)
    {
        // Adds the text to the given object itself and makes no child. Pass a Box's transform to
        // have text and backdrop on one object, or a new Rect to keep them apart.
        var t = on.GameObject.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold; t.Outline = outline;
        return t;
    }

    private static Button Button(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action click, float fontSize = 50)
    {
        // The object takes the starting caption as its name, and a later change of the caption
        // leaves that name alone.
        var r = Rect(parent, anchor, position, size);
        r.GameObject.Name = label;
        var im = r.GameObject.AddComponent<Image>();
        im.Color = color; im.Roundness = 0.3f;
        var b = r.GameObject.AddComponent<Button>();
        b.Click += click;
        // The caption gets a stretched child of its own, apart from the button's image, which is
        // why callers reach it with GetComponentInChildren.
        var text = Rect(r.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        Label(text.Transform, label, fontSize, Color.White, TextAlign.MiddleCenter, bold: true);
        return b;
    }
}
