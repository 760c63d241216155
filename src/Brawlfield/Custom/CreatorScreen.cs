/*
 * Builds the creator's whole object tree once, in code, and hands the controls to the UnitCreator
 * component by filling its fields; what the controls do lies in that component. AddTo lays the
 * panel out from top to bottom with local functions that share one row counter, so the order of
 * its calls is the order on the screen. The picker is built after the panel, and the screen and
 * the preview stage are left inactive for the creator to show. The notice of skipped files gets a
 * canvas of its own, so it can be read while the creator is closed. AddOpenButton is called
 * separately for a build screen, and SandboxOnly keeps that button out of the campaign.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using static Brawlfield.Menus.MenuUi;

namespace Brawlfield.Custom;

/// <summary>
/// Builds the creator screen (canvas "UnitCreator", over every other screen): the live preview on the
/// left, the fields on the right (base kind, name, size, health, speed, weapon, hands, attack
/// interval, colours, hat, cost with its fair-cost estimate), each with its problem in red beside it,
/// SAVE and BACK; the picker of the 34 base kinds; and the notice of kind files skipped at start.
/// Canvas units are those of the 2778 × 1284 reference screen.
/// </summary>
public static class CreatorScreen
{
    /// <summary>
    /// Positions count from the panel's top-left corner, with y negative downward: row 0 has its
    /// centre at -150 and row 3 at -150 - 3 * 80 = -390. Fields cover x 400 to 840 and the problem
    /// column starts at 880, so a wider field must move PROBLEM_X too.
    /// </summary>
    private const float PANEL_WIDTH = 1640, ROW = 80, FIRST_ROW = -150, LABEL_X = 50, FIELD_X = 400, FIELD_WIDTH = 440, PROBLEM_X = 880;
    private static readonly Color Problem = new(1f, 0.5f, 0.42f);
    private static readonly Color Hint = new(1, 1, 1, 0.55f);

    /// <summary>Adds the creator, its preview stage and the notice to the scene; returns the creator.</summary>
    public static UnitCreator AddTo(Scene scene)
    {
        var canvas = Canvas(scene, "UnitCreator", 14);
        var creator = canvas.AddComponent<UnitCreator>();
        // The visible parts hang under this child while the component sits on the canvas, so
        // hiding the screen leaves the component's own object active.
        var screen = Fill(canvas.Transform, "screen").GameObject;
        creator.screen = screen;
        // Takes every click the panel does not, so nothing under the creator is painted or pressed.
        var blocker = screen.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0);

        var panel = Rect(screen.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, 0), name: "fields");
        // Both x anchors sit on the right edge, which makes the size's x a plain width; the y
        // anchors span the screen, so a size of 0 there means full height.
        panel.AnchorMin = new Vector2(1, 0); panel.AnchorMax = new Vector2(1, 1); panel.Pivot = new Vector2(1, 0.5f);
        panel.SizeDelta = new Vector2(PANEL_WIDTH, 0);
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = Panel.WithAlpha(1f);
        var p = panel.Transform;

        // The preview fills the rest of the screen, left of the panel.
        var frame = Rect(screen.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, name: "preview");
        frame.AnchorMin = Vector2.Zero; frame.AnchorMax = Vector2.One; frame.Pivot = new Vector2(0, 0.5f);
        // With anchors over the whole screen the size is a difference: 1640 narrower than the
        // screen, or 1138 of the reference 2778. The pivot on the left edge makes the right side
        // give way to the panel.
        frame.SizeDelta = new Vector2(-PANEL_WIDTH, 0); frame.AnchoredPosition = Vector2.Zero;
        Label(frame.Transform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 90), "preview", 44, Hint, outline: 3);
        // The stage is an object of the scene, not a child of the screen, so hiding the screen
        // does not switch it off. It starts inactive, and must be switched through
        // creator.preview, so that its camera draws nothing while the creator is closed.
        var stage = scene.CreateObject("CreatorStage");
        var preview = stage.AddComponent<CreatorPreview>();
        preview.frame = frame;
        creator.preview = preview;
        stage.SetActive(false);

        LabelAt(p, new Vector2(LABEL_X + 520, -70), new Vector2(1040, 100), UnitCreator.TITLE, 66, Gold, bold: true, align: TextAlign.MiddleLeft);
        Button(p, "BACK", new Vector2(1, 1), new Vector2(-40, -30), new Vector2(260, 90), Grey, creator.Close, 46);

        int row = 0;
        // Reads the counter at each call, so all that is placed before the next row++ lands on the
        // same line.
        float Y() => FIRST_ROW - row * ROW;
        void Caption(string text) => LabelAt(p, new Vector2(LABEL_X + 170, Y()), new Vector2(340, ROW - 10), text, 40, Color.White, align: TextAlign.MiddleLeft);
        Text ProblemLine(string field, string hint)
        {
            // A hint takes the upper half of the row and the problem moves 14 below the centre to
            // make room; without a hint the problem stands in the middle.
            if (hint.Length > 0) LabelAt(p, new Vector2(PROBLEM_X + 150, Y() + 22), new Vector2(300, 34), hint, 28, Hint, align: TextAlign.MiddleLeft);
            var t = LabelAt(p, new Vector2(PROBLEM_X + 360, Y() - (hint.Length > 0 ? 14 : 0)), new Vector2(720, ROW - 10), "", 30, Problem, align: TextAlign.MiddleLeft);
            // The text starts empty and is registered under the field's name, the same key that
            // Typed uses for its input, so a problem can be matched to its field.
            creator.problemTexts[field] = t;
            return t;
        }
        void Typed(string field, string caption, string hint, Func<char, bool> accept, int maxLength = 12)
        {
            Caption(caption);
            var f = Rect(p, new Vector2(0, 1), new Vector2(FIELD_X + FIELD_WIDTH / 2, Y()), new Vector2(FIELD_WIDTH, ROW - 14), new Vector2(0.5f, 0.5f), field).GameObject.AddComponent<InputField>();
            // Accept judges single characters only; a number out of range or a half-typed colour
            // can still stand in the field, so the value needs its own check.
            f.FontSize = 40; f.MaxLength = maxLength; f.Accept = accept;
            f.ValueChanged += _ => creator.TypedChanged(field);
            creator.inputs[field] = f;
            ProblemLine(field, hint);
            // Moves on by itself, so a caller that adds something to this row afterwards must add
            // ROW back to Y().
            row++;
        }
        (Button Left, Text Caption, Button Right) Stepper(string caption, Action<int> step)
        {
            // Unlike Typed, this leaves the counter alone: the caller adds the problem line on the
            // same row and then advances. The parts share the field's width: left button 400 to
            // 480, caption 485 to 755, right button 760 to 840.
            Caption(caption);
            var left = ButtonAt(p, "◀", new Vector2(FIELD_X + 40, Y()), new Vector2(80, ROW - 14), Grey, () => step(-1), 40);
            var shown = LabelAt(p, new Vector2(FIELD_X + FIELD_WIDTH / 2, Y()), new Vector2(FIELD_WIDTH - 170, ROW - 14), "", 38, Color.White, bold: true);
            var right = ButtonAt(p, "▶", new Vector2(FIELD_X + FIELD_WIDTH - 40, Y()), new Vector2(80, ROW - 14), Grey, () => step(1), 40);
            return (left, shown, right);
        }
        // Point and comma both pass, so a decimal can be typed either way; the filter does not
        // count them.
        static bool Digits(char c) => char.IsAsciiDigit(c) || c is '.' or ',';
        static bool Hex(char c) => char.IsAsciiHexDigit(c) || c == '#';

        // Base: a button that opens the picker of the 34 kinds.
        Caption("base");
        creator.baseCaption = LabelAt(p, new Vector2(FIELD_X + FIELD_WIDTH / 2, Y()), new Vector2(FIELD_WIDTH, ROW - 14), "", 40, Color.White, bold: true, align: TextAlign.MiddleLeft);
        // No click action yet, because the picker does not exist at this point; it is attached
        // once the picker is built.
        var baseButton = ButtonAt(p, UnitCreator.CHOOSE_BASE, new Vector2(PROBLEM_X + 140, Y()), new Vector2(280, ROW - 14), Steel, null, 38);
        row++;
        // The name becomes the id, which is the file name and the last piece of the template path,
        // so spaces and path separators are kept out while typing.
        Typed("name", "name", "", c => char.IsLetterOrDigit(c) || c is '-' or '_', CustomKindRules.MAX_NAME_LENGTH);
        // The hints are made from the rule constants, so a changed limit shows here by itself.
        // Formats without decimals would round a fractional limit.
        Typed("size", "size", $"{CustomKindRules.MIN_SIZE:0.0}–{CustomKindRules.MAX_SIZE:0.0}", Digits);
        Typed("health", "health", $"{CustomKindRules.MIN_HEALTH:0}–{CustomKindRules.MAX_HEALTH:0}", Digits);
        Typed("speed", "walking speed", $"{CustomKindRules.MIN_SPEED:0}–{CustomKindRules.MAX_SPEED:0}", Digits);
        var weapon = Stepper("weapon", creator.StepWeapon);
        creator.weaponLeft = weapon.Left; creator.weaponCaption = weapon.Caption; creator.weaponRight = weapon.Right;
        ProblemLine("weapon", "");
        row++;
        var hands = Stepper("hands", creator.StepHands);
        creator.handsLeft = hands.Left; creator.handsCaption = hands.Caption; creator.handsRight = hands.Right;
        ProblemLine("hands", "");
        row++;
        Typed("attackInterval", "attack every (s)", $"{CustomKindRules.MIN_INTERVAL:0.0}–{CustomKindRules.MAX_INTERVAL:0} s", Digits);
        // The swatch inside the field's right end, drawn after it (one row back, the row is done).
        Typed("shirt", "shirt colour", "#rrggbb", Hex, 7);
        creator.shirtSwatch = Swatch(p, Y() + ROW);
        // Seven characters hold the '#' and six hex digits.
        Typed("skin", "skin colour", "#rrggbb", Hex, 7);
        creator.skinSwatch = Swatch(p, Y() + ROW);
        var hat = Stepper("hat", creator.StepHat);
        creator.hatCaption = hat.Caption;
        ProblemLine("hat", "");
        row++;
        // Digits only, with no decimal separator: the cost is a whole number.
        Typed("cost", "cost", $"{CustomKindRules.MIN_COST}–{CustomKindRules.MAX_COST}", char.IsAsciiDigit, 5);

        // The fair cost: the button, then a progress bar with CANCEL while it runs, the proposal and USE after.
        creator.fairCostButton = ButtonAt(p, UnitCreator.FAIR_COST_LABEL, new Vector2(FIELD_X + 130, Y()), new Vector2(260, ROW - 10), new Color(0.55f, 0.45f, 0.15f), creator.EstimateFairCost, 40);
        // The bar covers x 680 to 1120, and USE later gets 680 to 900 on the same row, so the two
        // must not be shown together. The bar, CANCEL and USE all start hidden.
        var bar = Rect(p, new Vector2(0, 1), new Vector2(FIELD_X + 280 + 220, Y()), new Vector2(440, 34), pivot: new Vector2(0.5f, 0.5f), name: "progress");
        var barBack = bar.GameObject.AddComponent<Image>(); barBack.Color = new Color(1, 1, 1, 0.15f); barBack.Roundness = 1f;
        var fill = Fill(bar.Transform, "fill").GameObject.AddComponent<Image>();
        fill.Color = Gold; fill.Roundness = 1f; fill.Method = FillMethod.Horizontal; fill.FillAmount = 0;
        creator.progressBar = bar.GameObject; creator.progressFill = fill;
        bar.GameObject.SetActive(false);
        creator.cancelButton = ButtonAt(p, "CANCEL", new Vector2(FIELD_X + 720 + 110, Y()), new Vector2(220, ROW - 10), new Color(0.62f, 0.25f, 0.22f), creator.CancelEstimate, 38);
        creator.cancelButton.GameObject.SetActive(false);
        creator.useButton = ButtonAt(p, "USE", new Vector2(FIELD_X + 280 + 110, Y()), new Vector2(220, ROW - 10), Green, creator.UseProposedCost, 38);
        creator.useLabel = creator.useButton.GetComponentInChildren<Text>();
        creator.useButton.GameObject.SetActive(false);
        creator.fairCostText = LabelAt(p, new Vector2(LABEL_X + 760, Y() - 62), new Vector2(1520, 44), "", 30, Hint, align: TextAlign.MiddleLeft);
        row += 2;

        Button(p, "SAVE", new Vector2(0.5f, 0), new Vector2(-500, 40), new Vector2(420, 120), Green, creator.Save, 60);
        // Centred 270 right of the panel's middle and 1060 wide, the message runs from -260 to
        // 800, just inside the panel's half width of 820.
        creator.message = Label(p, new Vector2(0.5f, 0), new Vector2(270, 100), new Vector2(1060, 150), "", 32, new Color(1f, 0.85f, 0.35f), align: TextAlign.MiddleLeft);
        creator.message.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        creator.picker = Picker(screen.Transform, creator);
        // The creator's field is read at the click, not now.
        baseButton.Click += () => creator.picker!.SetActive(true);
        screen.SetActive(false);

        creator.notice = SkippedKindsNotice(scene);
        return creator;
    }

    // Interface items of the panel placed by their centre, from its top-left corner.
    private static Text LabelAt(Transform p, Vector2 centre, Vector2 size, string value, float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.MiddleCenter, float outline = 0)
    {
        var t = Label(p, new Vector2(0, 1), centre, size, value, fontSize, color, bold, outline, align);
        // The pivot goes to the middle so that the position given is the item's centre, as the row
        // arithmetic expects.
        t.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return t;
    }

    private static Button ButtonAt(Transform p, string label, Vector2 centre, Vector2 size, Color color, Action? click, float fontSize)
    {
        var b = Button(p, label, new Vector2(0, 1), centre, size, color, click, fontSize);
        b.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    private static Image Swatch(Transform p, float y)
    {
        // Centred at x 800 and 56 wide, it ends at 828, inside the field's right edge at 840.
        var im = Rect(p, new Vector2(0, 1), new Vector2(FIELD_X + FIELD_WIDTH - 40, y), new Vector2(56, ROW - 30), new Vector2(0.5f, 0.5f), "swatch").GameObject.AddComponent<Image>();
        // Not a raycast target, so a click on the swatch reaches the input field under it.
        im.Roundness = 0.3f; im.RaycastTarget = false;
        return im;
    }

    /// <summary>The 34 kinds in six columns, one per faction: a click makes that kind the base.</summary>
    private static GameObject Picker(Transform screen, UnitCreator creator)
    {
        // The shade is both the backdrop and the object returned, so switching it shows or hides
        // the whole picker.
        var shade = Fill(screen, "picker");
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var box = Box(shade.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1900, 1000), Panel.WithAlpha(1f), 0.05f, "kinds").Transform;
        Label(box, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1600, 80), "start from", 52, Color.White, bold: true);
        for (int f = 0; f < Factions.All.Count; f++)
        {
            var faction = Factions.All[f];
            // Centres six columns: the first at -750, the last at 750. A seventh would fall at
            // 1050, outside the box, whose half width is 950.
            float x = (f - 2.5f) * 300;
            Label(box, new Vector2(0.5f, 1), new Vector2(x, -150), new Vector2(290, 60), faction.Caption, 42, Gold, bold: true);
            int i = 0;
            // Cheapest first; kinds of equal cost keep their catalogue order. A kind whose faction
            // matches no folder in Factions.All gets no button.
            foreach (var kind in UnitCatalog.All.Where(k => k.Faction == faction.Folder).OrderBy(k => k.Cost))
            {
                var k = kind;
                Button(box, k.DisplayName, new Vector2(0.5f, 1), new Vector2(x, -230 - i * 95), new Vector2(280, 82), Steel, () => creator.ChooseBase(k), k.DisplayName.Length > 10 ? 30 : 36);
                i++;
            }
        }
        Button(box, "✕", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(90, 90), Grey, () => shade.GameObject.SetActive(false), 48);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>
    /// The kind files skipped when the game read the units folder, said once per game at the top of
    /// the screen (they are in the log too): which file and what is wrong with it.
    /// </summary>
    private static GameObject? SkippedKindsNotice(Scene scene)
    {
        var runtime = scene.Runtime;
        var problems = CustomKindSet.Of(runtime).Problems;
        var told = runtime.Local<SkippedKindsTold>();
        // The flag is set only when there is something to tell, so a build without problems does
        // not use up the one notice of this runtime.
        if (problems.Count == 0 || told.Value) return null;
        told.Value = true;
        var canvas = Canvas(scene, "SkippedKinds", 15);
        var box = Box(canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(2300, 90 + 56 * Math.Min(3, problems.Count)), new Color(0.35f, 0.1f, 0.08f, 0.95f), 0.1f, "notice");
        box.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1);
        // Cutting the folder with its trailing separator out of each message leaves the bare file
        // name, which keeps the lines short.
        var folder = CustomKindSet.FolderOf(runtime) + Path.DirectorySeparatorChar;
        var lines = problems.Take(3).Select(l => "• " + l.Replace(folder, "")).ToList();
        // With 5 problems the notice lists three and adds "… and 2 more".
        if (problems.Count > 3) lines.Add($"… and {problems.Count - 3} more (see the log).");
        string head = problems.Count == 1 ? "A custom kind file was skipped:" : $"{problems.Count} custom kind files were skipped:";
        Label(box.Transform, new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(2150, 60 + 56 * lines.Count), head + "\n" + string.Join("\n", lines), 34, Color.White, align: TextAlign.MiddleLeft);
        Button(box.Transform, "✕", new Vector2(1, 1), new Vector2(-50, -45), new Vector2(70, 70), Grey, () => canvas.SetActive(false), 40);
        canvas.AddComponent<HideAfter>().seconds = 20f;
        return canvas;
    }

    /// <summary>
    /// A class rather than a struct, so that setting Value changes the instance the runtime keeps.
    /// </summary>
    private sealed class SkippedKindsTold { public bool Value; }

    /// <summary>Hides its object after a while (real time).</summary>
    private sealed class HideAfter : Component
    {
        public float seconds;
        protected override void Update()
        {
            // Unscaled time keeps slow motion from stretching the wait. The count stays at or
            // below zero afterwards, so an object switched on again would hide at its next update.
            if ((seconds -= Time.UnscaledDeltaTime) <= 0) GameObject.SetActive(false);
        }
    }

    /// <summary>The creator's button on a build screen: the sandbox's only (the campaign keeps the 34 kinds).</summary>
    public static void AddOpenButton(Transform buildCanvas, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The creator is looked up at the click, so the button may be made before it exists;
        // without a creator the click does nothing.
        var b = Button(buildCanvas, UnitCreator.OPEN_LABEL, anchor, position, size, new Color(0.55f, 0.40f, 0.65f), () => UnitCreator.Instance?.Open(), 46);
        // The watcher sits on the canvas and not on the button, since a hidden button would get no
        // updates and could not show itself again.
        buildCanvas.GameObject.AddComponent<SandboxOnly>().target = b.GameObject;
    }

    /// <summary>Shows its target on the sandbox's build screen and hides it in the campaign.</summary>
    public sealed class SandboxOnly : Component
    {
        public GameObject? target;
        protected override void Update()
        {
            // Comparing with true makes a missing menu handler count as not campaign, so the
            // button is shown then.
            bool show = Menus.MainMenuHandler.Instance?.IsCampaign != true;
            if (target.IsAlive() && target!.ActiveSelf != show) target.SetActive(show);
        }
    }
}
