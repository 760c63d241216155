using System.Collections;
using System.Globalization;
using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>
/// The build screen: faction pages of unit cells (sorted by cost), the unit information text, the
/// start, clear and erase controls, saving and loading the army by name, and starting, ending and
/// leaving battles.
/// </summary>
public sealed class PlacementMenu : SingletonMonobehaviour<PlacementMenu>
{
    public const string NEED_BOTH_TEAMS = "Both teams need at least one soldier!";
    public const string END_BATTLE_LABEL = "END BATTLE";
    public const string CONTINUE_LABEL = "CONTINUE";
    /// <summary>The page after the six factions: the player's own kinds, in the sandbox only.</summary>
    public const int CUSTOM_PAGE = 6;
    public const string CUSTOM_PANEL = "custom", CUSTOM_CAPTION = "自定义";

    public int idChar = -1;
    public PanZoom? cameraController;
    public Transform[] unitClass = Array.Empty<Transform>();
    public Button? leftBtn, rightBtn;
    public Text? classText;
    public int val;
    public GameObject? rollbackBtn;
    public Text? rollbackLabel;
    public Transform? textObj;
    private Text? mInfoText;
    public GameObject? buttonCellPrefab;
    public bool barIsOpen;
    public List<UnitButton> unitButtons = new();
    public Vector3 targetTextPos;
    public bool textOn;
    public string unitPath = "";
    public string currentFaction = "";
    public Builder? builder;
    public GameObject? mPlacementCanvas;
    public GameObject? canvasJoystick;
    /// <summary>The toast line for messages (refusals, saved armies).</summary>
    public Text? messageText;
    public InputField? armyName;
    public Text? savedArmies;
    public Text? eraseLabel;
    /// <summary>The short line that says, beside the pointer, why a soldier was not placed.</summary>
    public Text? pointerText;
    /// <summary>Asks before saving over an army and before a map change clears the field.</summary>
    public ConfirmPrompt? confirm;
    private float _messageTime, _pointerTime;
    [NonCopied] private Routine? _reveal;
    [NonCopied] private readonly Dictionary<string, Texture> _thumbnails = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The per-user folder of saved armies.</summary>
    public static string ArmiesDirectory => Path.Combine(UserPaths.DataDirectory, "armies");
    /// <summary>Where this screen saves and loads armies (null: <see cref="ArmiesDirectory"/>).</summary>
    public string? armiesFolder;
    private string ArmiesFolder => armiesFolder ?? ArmiesDirectory;

    public string CurrentPanelName => val == CUSTOM_PAGE ? CUSTOM_PANEL : Factions.All[Math.Clamp(val, 0, Factions.All.Count - 1)].PanelName;

    /// <summary>The last page the arrows reach: the custom kinds' page in the sandbox, the last faction's in the campaign.</summary>
    public int LastPage => unitClass.Length > CUSTOM_PAGE && !(builder?.IsCampaign ?? false) ? CUSTOM_PAGE : Factions.All.Count - 1;

    protected override void Awake()
    {
        // Set ahead of base.Awake, so the base class finds it already true when it runs.
        destroyOnLoad = true;
        base.Awake();
    }

    protected override void Start()
    {
        mInfoText = textObj != null && textObj.ChildCount > 0 ? textObj.GetChild(0).GameObject.GetComponent<Text>() : textObj?.GameObject.GetComponent<Text>();
        builder ??= Builder.nullableInstance;
        if (builder != null) { builder.Message += ShowMessage; builder.PointerMessage += ShowNearPointer; }
        for (int i = 0; i < unitClass.Length && i < Factions.All.Count; i++) LoadButtons(Factions.All[i].Folder, i);
        LoadCustomButtons();
        RefreshClass(false);
        canvasJoystick?.SetActive(true);
        RefreshSavedArmies();
    }

    protected override void OnEnable() => canvasJoystick?.SetActive(true);
    protected override void OnDisable() { if (!GameObject.IsDestroyed) canvasJoystick?.SetActive(false); }

    protected override void OnDestroy()
    {
        if (builder != null) { builder.Message -= ShowMessage; builder.PointerMessage -= ShowNearPointer; }
    }

    // ---- cells ----------------------------------------------------------------------------------

    /// <summary>Builds the cells of one faction under its panel, cheapest first (equal costs keep the loading order).</summary>
    public void LoadButtons(string faction, int panel)
    {
        currentFaction = faction;
        var templates = Resources.LoadAll<GameObject>(Factions.UNIT_PATH_STRING + faction);
        var infos = new List<UnitUIInfo>();
        foreach (var t in templates) if (t.GetComponent<UnitUIInfo>() is { } info) infos.Add(info);
        BubbleSortByCost(infos);
        AddCells(infos, faction, panel);
    }

    private void AddCells(List<UnitUIInfo> infos, string faction, int panel)
    {
        if ((uint)panel >= (uint)unitClass.Length || buttonCellPrefab == null) return;
        int id = 0;
        foreach (var info in infos)
        {
            var cell = Instantiate(buttonCellPrefab, Vector3.Zero, Quaternion.Identity, unitClass[panel]);
            cell.SetActive(true);
            var button = cell.GetComponentInChildren<UnitButton>(includeInactive: true);
            if (button == null) continue;
            button.factionFolder = faction;
            button.mPlacementMenu = this;
            button.AddInfo(info);
            button.idUnit = id++;
            unitButtons.Add(button);
            var icon = cell.GetComponentInChildren<UnitThumbnailTAG>(includeInactive: true)?.GetComponent<Image>();
            if (icon != null) RequestThumbnail(info.GameObject, button.UnitPath, icon);
        }
    }

    /// <summary>The cells of the custom page: the runtime's custom kinds (<see cref="Custom.CustomKindSet.Of"/>), cheapest first.</summary>
    public void LoadCustomButtons()
    {
        if (unitClass.Length <= CUSTOM_PAGE || buttonCellPrefab == null || Runtime is not { } runtime) return;
        var infos = new List<UnitUIInfo>();
        foreach (var kind in Custom.CustomKindSet.Of(runtime).Kinds)
            if (Resources.Load(kind.Path)?.GetComponent<UnitUIInfo>() is { } info) infos.Add(info);
        BubbleSortByCost(infos);
        AddCells(infos, Custom.CustomKind.FOLDER[Factions.UNIT_PATH_STRING.Length..], CUSTOM_PAGE);
    }

    /// <summary>A kind was saved while the game runs: the custom page is built again (the chosen kind stays chosen when it is still there).</summary>
    public void ReloadCustomPage()
    {
        if (unitClass.Length <= CUSTOM_PAGE) return;
        string? chosen = null;
        foreach (var b in unitButtons.ToArray())
        {
            if (b.Transform.Parent != unitClass[CUSTOM_PAGE]) continue;
            if (b.isSelect) chosen = b.UnitPath;
            _thumbnails.Remove(b.UnitPath);
            unitButtons.Remove(b);
            Destroy(b.GameObject);
        }
        LoadCustomButtons();
        if (chosen == null) return;
        foreach (var b in unitButtons)
            if (b.Transform.Parent == unitClass[CUSTOM_PAGE] && string.Equals(b.UnitPath, chosen, StringComparison.OrdinalIgnoreCase)) { b.Select(); break; }
    }

    /// <summary>The unit's picture, drawn from its template once the window draws (kept per path).</summary>
    private void RequestThumbnail(GameObject template, string path, Image icon)
    {
        if (InfoOf(template) is { thumbnail: { } t }) { Show(icon, t); return; }
        if (_thumbnails.TryGetValue(path, out var known)) { Show(icon, known); return; }
        var render = Runtime?.GetModule<RenderModule>();
        render?.RequestSnapshot(template, 192, 192, pic =>
        {
            _thumbnails[path] = pic;
            if (InfoOf(template) is { } i) i.thumbnail = pic;
            if (icon.IsAlive()) Show(icon, pic);
        }, ThumbnailView);
        static UnitUIInfo? InfoOf(GameObject t) => t.GetComponent<UnitUIInfo>();
        static void Show(Image icon, Texture picture)
        {
            icon.Sprite = picture;
            icon.Color = icon.Transform.Parent?.GameObject.GetComponent<UnitButton>() is { isSelect: true } ? UnitButton.SelectedColor : Color.White;
        }
    }

    private static readonly SnapshotOptions ThumbnailView = new() { Padding = 0.78f, FieldOfView = 26f };

    /// <summary>Repeated passes over neighbours, swapping only when the second is strictly cheaper.</summary>
    public static void BubbleSortByCost(List<UnitUIInfo> list)
    {
        // As many passes as entries are enough for any order. Costs 30, 10, 20 become 10, 20, 30
        // in the first pass, and the strict comparison never swaps equal costs.
        for (int pass = 0; pass < list.Count; pass++)
            for (int i = 0; i + 1 < list.Count; i++)
                if (list[i + 1].Cost < list[i].Cost) (list[i], list[i + 1]) = (list[i + 1], list[i]);
    }

    // ---- faction pages --------------------------------------------------------------------------

    public void SelectClass(bool way)
    {
        val = Math.Clamp(val + (way ? 1 : -1), 0, LastPage);
        ApplyClass();
    }

    public void RefreshClass(bool init)
    {
        // With init the page is not switched: the cells are revealed again, the right arrow is
        // enabled and the caption is emptied.
        if (init)
        {
            if (rightBtn != null) rightBtn.Interactable = true;
            Reveal();
            barIsOpen = true;
            if (classText != null) classText.Value = "";
            return;
        }
        ApplyClass();
    }

    private void ApplyClass()
    {
        val = Math.Clamp(val, 0, LastPage);
        if (leftBtn != null) leftBtn.Interactable = val > 0;
        if (rightBtn != null) rightBtn.Interactable = val < LastPage;
        for (int i = 0; i < unitClass.Length; i++) unitClass[i].GameObject.SetActive(i == val);
        Reveal();
        barIsOpen = true;
        if (classText != null) classText.Value = Caption(CurrentPanelName);
    }

    /// <summary>The caption of a faction panel name; empty for an unknown name.</summary>
    public static string Caption(string panelName)
    {
        if (panelName == CUSTOM_PANEL) return CUSTOM_CAPTION;
        foreach (var f in Factions.All) if (f.PanelName == panelName) return f.Caption;
        return "";
    }

    public void ChoosenClass(string f)
    {
        for (int i = 0; i < Factions.All.Count; i++) if (Factions.All[i].PanelName == f) val = i;
        if (f == CUSTOM_PANEL) val = CUSTOM_PAGE;
        ApplyClass();
    }

    public void ClickFaction(string f) => ChoosenClass(f);

    private void Reveal()
    {
        if (_reveal != null) StopRoutine(_reveal);
        _reveal = StartRoutine(EnableButtons());
    }

    /// <summary>The cascade reveal: every cell hidden, then shown one by one, 0.03 s apart.</summary>
    private IEnumerator EnableButtons()
    {
        // Hiding happens in one go before the first wait, so the cells vanish together and then
        // return singly.
        foreach (var b in unitButtons) if (b.IsAlive()) CellOf(b).SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        foreach (var b in unitButtons)
        {
            // Tested again after the waits, since a cell can be destroyed between two steps.
            if (!b.IsAlive()) continue;
            CellOf(b).SetActive(true);
            // Cells on hidden panels are switched on without a pause, so they do not delay the
            // visible page: ten visible cells take about 0.3 s whatever the other pages hold. The
            // wait uses real time and so ignores the game's time scale.
            if (b.Transform.Parent is { } p && p.GameObject.ActiveInHierarchy) yield return new WaitForSecondsRealtime(0.03f);
        }
    }

    // The unit button sits on the cell's root.
    private static GameObject CellOf(UnitButton b) => b.GameObject;

    public void RefreshUnit()
    {
        foreach (var p in unitClass)
        {
            // Picks the panels resting at a horizontal offset of 0 to 10 and deactivates their
            // toggles; a panel without a UiRect or ToggleClasses is passed over.
            var r = p.GameObject.GetComponent<UiRect>();
            if (r != null && r.AnchoredPosition.X >= 0 && r.AnchoredPosition.X <= 10) p.GameObject.GetComponent<ToggleClasses>()?.DeActive();
        }
    }

    /// <summary>A cell was clicked: the other panels lose their selection (one selection across all pages).</summary>
    internal void SelectionChanged(UnitButton chosen)
    {
        // Buttons under the same parent as the chosen one are skipped here, so this method does
        // not clear a rival selection on the same panel.
        foreach (var b in unitButtons)
            if (b != chosen && b.Transform.Parent != chosen.Transform.Parent) { b.isSelect = false; b.Selected(false); }
        if (Game.sfx) AudioManager.instance?.PlaySfx(0);
    }

    public void OnSubmit(GameObject selected)
    {
        // A unit button takes precedence. For a faction button the object's name is the key, so it
        // must equal a PanelName in Factions.All; any other name leaves the page unchanged.
        if (selected.GetComponent<UnitButton>() is { } b) b.Select();
        else if (selected.GetComponent<FactionButton>() != null) ClickFaction(selected.Name);
    }

    // ---- unit information --------------------------------------------------------------------

    public void HoverUnit(Vector3 position, bool closeIt, UnitUIInfo? info)
    {
        // Closing leaves the text in place, so it stays readable while Update fades it.
        if (closeIt) { textOn = false; return; }
        textOn = true;
        targetTextPos = position - 70f * Vector3.UnitY;
        if (info != null) ChangeUnitText(info);
    }

    private void ChangeUnitText(UnitUIInfo info)
    {
        // The unit's own class name wins over the current faction when it is not empty. The path
        // is set even when there is no text to fill.
        unitPath = Factions.UNIT_PATH_STRING + (info.ClassName.Length > 0 ? info.ClassName : currentFaction) + "/" + info.GetRealName();
        if (mInfoText == null) return;
        // Invariant formatting writes 1.5 with a point under any system language.
        var inv = CultureInfo.InvariantCulture;
        mInfoText.Value = string.Create(inv, $"{info.DisplayName}   ·   cost {info.Cost}\n{info.description}\nhealth {info.health:0}   speed {info.speed:0}   attack every {info.attackSpeed}s");
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // The campaign has no custom page: coming from the sandbox's, the last faction's shows.
        if (val > LastPage) ApplyClass();
        if (mInfoText != null)
        {
            var c = mInfoText.Color;
            float a = Maths.Lerp(c.A, textOn ? 1f : 0f, 10f * dt);
            if (!textOn && a < 0.01f) a = 0f;
            mInfoText.Color = c.WithAlpha(a);
            if (textObj?.GameObject.GetComponent<Image>() is { } back) back.Color = back.Color.WithAlpha(a * 0.8f);
        }
        if (messageText != null && _messageTime > 0)
        {
            _messageTime -= dt;
            messageText.Color = messageText.Color.WithAlpha(Maths.Clamp01(_messageTime / 0.5f));
            if (_messageTime <= 0) messageText.Value = "";
        }
        if (pointerText != null && _pointerTime > 0)
        {
            _pointerTime -= dt;
            pointerText.Color = pointerText.Color.WithAlpha(Maths.Clamp01(_pointerTime / 0.4f));
            if (_pointerTime <= 0) pointerText.Value = "";
        }
        var sm = StartManager.Instance;
        if (rollbackLabel != null && sm != null && sm.Playing)
            rollbackLabel.Value = WhilePlaying.IsGameOver || FinishedBattle(sm) ? CONTINUE_LABEL : END_BATTLE_LABEL;
        // Escape first hands a commanded soldier back; only then does it leave the battle.
        if (Input.GetKeyDown(Key.Escape) && !InputField.IsTyping && sm != null && sm.Playing && !(Control.Possession.Current?.TookEscape ?? false)) EndBattle(false);
    }

    private static bool FinishedBattle(StartManager sm) => sm.GetUnitsAliveForTeam(1) == 0 || sm.GetUnitsAliveForTeam(2) == 0;

    /// <summary>Shows a message to the player for a few seconds.</summary>
    public void ShowMessage(string message)
    {
        if (messageText == null) return;
        messageText.Value = message;
        messageText.Color = messageText.Color.WithAlpha(1f);
        _messageTime = 3f;
    }

    /// <summary>Shows a refusal just above the pointer (pixels, top-left origin), kept inside the window, for a moment.</summary>
    public void ShowNearPointer(string message, Vector2 pointer)
    {
        if (pointerText == null) { ShowMessage(message); return; }
        var rect = pointerText.GetComponent<UiRect>();
        var canvas = pointerText.GetComponentInParent<Canvas>();
        if (rect != null && canvas != null)
        {
            float k = canvas.ScaleFactor;
            if (k <= 0) k = 1;
            float width = Screen.Width / k, height = Screen.Height / k, half = rect.SizeDelta.X / 2;
            float x = Math.Clamp(pointer.X / k, half, Math.Max(half, width - half));
            // Above the pointer, or below it where the top of the window leaves no room.
            float y = (Screen.Height - pointer.Y) / k + POINTER_GAP;
            if (y + rect.SizeDelta.Y > height) y -= 2 * POINTER_GAP + rect.SizeDelta.Y;
            y = Math.Clamp(y, 0, Math.Max(0, height - rect.SizeDelta.Y));
            rect.AnchoredPosition = new Vector2(x, y);
        }
        pointerText.Value = message;
        pointerText.Color = pointerText.Color.WithAlpha(1f);
        _pointerTime = 1.8f;
    }

    /// <summary>Canvas units between the pointer and the bottom of its message.</summary>
    private const float POINTER_GAP = 60f;

    // ---- battles ---------------------------------------------------------------------------------

    /// <summary>Starts the battle of the current layout; refused (with a message) unless both teams have soldiers.</summary>
    public void StartLevel()
    {
        builder ??= Builder.nullableInstance;
        var sm = StartManager.Instance;
        // Also refused while a start is under way, so a second click cannot launch the battle
        // twice.
        if (builder == null || sm == null || sm.Playing || sm.Starting) return;
        var layout = builder.CurrentUnitLayoutToPlay;
        int n1 = layout.NumberOfUnitsInTeam(1), n2 = layout.NumberOfUnitsInTeam(2);
        // Comes before Disable, so a refusal leaves the build screen and brush as they were.
        if (n1 == 0 || n2 == 0) { builder.Tell(NEED_BOTH_TEAMS); return; }
        Disable();
        cameraController?.StartFight();
        sm.StartLevelWithLayout(layout);
        GameEventFeed.Current?.BattleStart(n1, n2, Time.GameTime);
        if (Game.sfx) AudioManager.instance?.PlaySfx(3);
        AudioManager.instance?.bgm?.Pause();
        rollbackBtn?.SetActive(true);
        if (rollbackLabel != null) rollbackLabel.Value = END_BATTLE_LABEL;
    }

    /// <summary>Back to building: the battle's soldiers go, the same previews come back.</summary>
    public void EndBattle(bool clearLayout)
    {
        StartManager.Instance?.EndLevel();
        foreach (var screen in GameObject.FindObjectsOfType<Menus.GameOverScreen>()) screen.GameObject.Transform.Root.GameObject.SetActive(false);
        Enable(false);
        builder?.Enable(false);
        if (clearLayout) { builder?.Clear(false); builder?.DeleteEvent(); }
        builder?.RefreshBattle();
        cameraController?.ResetCamera(false);
        AudioManager.instance?.bgm?.UnPause();
        rollbackBtn?.SetActive(false);
    }

    /// <summary>After a campaign win: the progress goes up and, when a battle was running, the next level is loaded to build on.</summary>
    public void NextLevel()
    {
        Profile.PlayerStatsAndProgress.NextLevel();
        // A missing StartManager yields null, which is not true, so it is treated like "no battle
        // was running": the progress has gone up but nothing is loaded.
        if (StartManager.Instance?.EndLevel() != true) return;
        Enable(true);
        Campaign.LevelLoaderHandler.Instance?.NextLevel();
        cameraController?.ResetCamera(false);
        rollbackBtn?.SetActive(false);
    }

    public void L_BackToMenu()
    {
        builder?.Clear(false);
        builder?.DeleteEvent();
    }

    public void Enable(bool newLevel)
    {
        mPlacementCanvas?.SetActive(true);
        builder?.Enable(newLevel);
    }

    public void Disable()
    {
        mPlacementCanvas?.SetActive(false);
        builder?.Disable();
    }

    // ---- tools of the build screen ---------------------------------------------------------------

    public void ToggleErase()
    {
        // The flag lives in the camera controller, whose DriveBrush reads it every frame while
        // building; without a controller the label is left alone too.
        if (cameraController == null) return;
        cameraController.EraseMode = !cameraController.EraseMode;
        if (eraseLabel != null) eraseLabel.Value = cameraController.EraseMode ? "ERASE: ON" : "ERASE: OFF";
    }

    public void ClearArmy()
    {
        builder?.Clear(true);
        RearmSelection();
    }

    /// <summary>Clearing drops the brush's selection; the cell that still shows as selected arms it again.</summary>
    private void RearmSelection()
    {
        // Stops at the first live cell marked as selected; with none, the brush stays without a
        // unit.
        foreach (var b in unitButtons)
            if (b.isSelect && b.IsAlive()) { builder?.SetUnit(b.UnitPath); return; }
    }

    /// <summary>
    /// A file name from a typed army name: letters, digits, '-', '_' and spaces; null when nothing is
    /// left or the name is one a system keeps for a device (CON, NUL, COM1, LPT1…), which no file may take.
    /// </summary>
    public static string? ArmyFileName(string name)
    {
        var kept = new string(name.Trim().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' or ' ').ToArray()).Trim();
        return kept.Length == 0 || IsDeviceName(kept) ? null : kept + ".json";
    }

    /// <summary>CON, PRN, AUX, NUL, COM0–9 and LPT0–9 in any letter case (a trailing space or more after them too).</summary>
    public static bool IsDeviceName(string name)
    {
        var n = name.TrimEnd().ToUpperInvariant();
        return n is "CON" or "PRN" or "AUX" or "NUL"
            || (n.Length == 4 && (n.StartsWith("COM", StringComparison.Ordinal) || n.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(n[3]));
    }

    /// <summary>Saves the army under the typed name; an army already saved under it is replaced only when the player says so.</summary>
    public void SaveArmy()
    {
        var file = ArmyFileName(armyName?.Text ?? "");
        if (file == null) { ShowMessage(IsDeviceName(armyName?.Text.Trim() ?? "") ? $"\"{armyName!.Text.Trim()}\" is a name the system keeps for a device; choose another." : "Type a name for the army first."); return; }
        if (builder == null || builder.TotalUnits == 0) { ShowMessage("There is no army to save yet."); return; }
        var path = Path.Combine(ArmiesFolder, file);
        if (!File.Exists(path)) { WriteArmy(path); return; }
        var name = Path.GetFileNameWithoutExtension(file);
        // Without a prompt to ask with, the saved army is kept and the new one gets a name of its own.
        if (confirm == null) { WriteArmy(FreeArmyPath(path)); return; }
        confirm.Ask($"An army called \"{name}\" is already saved.\nReplace it, or keep both?",
            ("REPLACE", () => WriteArmy(path, replace: true)), ("KEEP BOTH", () => WriteArmy(FreeArmyPath(path))), ("CANCEL", null));
    }

    private void WriteArmy(string path, bool replace = false)
    {
        if (builder == null || builder.TotalUnits == 0) return;
        try
        {
            // A new name is taken atomically: a second copy of the game saving the same name at once keeps its own file.
            if (replace) LayoutFile.Save(builder.CurrentUnitLayout, path);
            else while (!LayoutFile.SaveNew(builder.CurrentUnitLayout, path)) path = FreeArmyPath(path);
            ShowMessage($"Saved \"{Path.GetFileNameWithoutExtension(path)}\" ({LayoutFile.Soldiers(builder.TotalUnits)}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ShowMessage("Could not save: " + e.Message); }
        RefreshSavedArmies();
    }

    /// <summary>The first of "NAME 2", "NAME 3", … not yet taken in the folder of <paramref name="path"/> (names the army field can type).</summary>
    public static string FreeArmyPath(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var name = Path.GetFileNameWithoutExtension(path);
        for (int n = 2; ; n++)
        {
            var candidate = Path.Combine(dir, name + " " + n.ToString(CultureInfo.InvariantCulture) + ".json");
            if (!File.Exists(candidate)) return candidate;
        }
    }

    public void LoadArmy()
    {
        var file = ArmyFileName(armyName?.Text ?? "");
        if (file == null) { ShowMessage("Type the name of a saved army first."); return; }
        var path = Path.Combine(ArmiesFolder, file);
        if (!File.Exists(path)) { ShowMessage($"No saved army is called \"{Path.GetFileNameWithoutExtension(file)}\"."); return; }
        try
        {
            LoadArmyLayout(LayoutFile.Load(path, Runtime!.Templates), Path.GetFileNameWithoutExtension(file));
        }
        catch (LayoutFileException e) { ShowMessage(e.Message); }
    }

    /// <summary>Puts a checked layout on the field in place of the army (LOAD, a dropped file, a pasted code).</summary>
    internal void LoadArmyLayout(UnitLayout layout, string name)
    {
        // The campaign is fought with the catalogue's kinds only.
        if (builder?.IsCampaign == true && layout.TilesArray.FirstOrDefault(u => Custom.CustomKindSet.IsCustomPath(u.LoadPath)) is { } custom)
        {
            ShowMessage($"\"{name}\" has custom kinds ({custom.LoadPath}): the campaign is fought with the 34 kinds only.");
            return;
        }
        builder?.LoadLayout(layout);
        RearmSelection();
        ShowMessage($"Loaded \"{name}\" ({LayoutFile.Soldiers(layout.TilesLength)}).");
    }

    private void RefreshSavedArmies()
    {
        if (savedArmies == null) return;
        var names = new List<string>();
        try
        {
            if (Directory.Exists(ArmiesFolder))
                foreach (var f in Directory.GetFiles(ArmiesFolder, "*.json")) names.Add(Path.GetFileNameWithoutExtension(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        names.Sort(StringComparer.OrdinalIgnoreCase);
        savedArmies.Value = names.Count == 0 ? "" : "saved: " + string.Join(", ", names.Take(8)) + (names.Count > 8 ? ", …" : "");
    }
}
