using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.Custom;

/// <summary>
/// The creator screen's state: the base kind, the fields as typed, what is wrong with each (the
/// rules of <see cref="CustomKindRules"/>), the live preview, saving into the runtime's units folder,
/// and the fair-cost estimate that runs on worker threads while the screen stays responsive.
/// Built by <see cref="CreatorScreen"/>; opened from the sandbox build screen and the main menu.
/// </summary>
public sealed class UnitCreator : Component
{
    public const string TITLE = "UNIT CREATOR";
    public const string OPEN_LABEL = "创建兵种";
    public const string FAIR_COST_LABEL = "公平价格";
    public const string CHOOSE_BASE = "CHOOSE";
    public const string FIX_FIELDS = "Fix the fields marked in red first.";

    /// <summary>The fields a player types, by the name the kind file gives them.</summary>
    public static readonly string[] TypedFields = ["name", "size", "health", "speed", "attackInterval", "shirt", "skin", "cost"];

    public GameObject? screen;
    public GameObject? picker;
    public Text? baseCaption, weaponCaption, handsCaption, hatCaption, message, fairCostText;
    public Button? weaponLeft, weaponRight, handsLeft, handsRight, fairCostButton, cancelButton, useButton;
    public Text? useLabel;
    public Image? progressFill, shirtSwatch, skinSwatch;
    public GameObject? progressBar;
    public CreatorPreview? preview;
    /// <summary>The notice of kind files skipped at start (none when every file was read); opening the creator puts it away.</summary>
    public GameObject? notice;
    public readonly Dictionary<string, InputField> inputs = new();
    /// <summary>The red line beside each field (by field name; "weapon" and "hands" too).</summary>
    public readonly Dictionary<string, Text> problemTexts = new();
    /// <summary>Settings of the fair-cost estimate (null: money for about eight of the kind, two rounds, the default references, every core but one).</summary>
    public FairCostOptions? fairCostOptions;

    [NonCopied] private UnitStats _base = UnitCatalog.Get(UnitID.Viking_Axe);
    [NonCopied] private string _weapon = CustomKindRules.OWN_WEAPON, _hat = "none";
    [NonCopied] private int _hands = 1;
    [NonCopied] private string? _defaultName, _savedId;
    [NonCopied] private CustomKind? _shown;
    [NonCopied] private bool _fromBuildScreen, _filling;
    [NonCopied] private float _messageTime;
    [NonCopied] private FairCostRun? _estimate;
    [NonCopied] private int? _proposed;
    [NonCopied] private readonly List<GameObject> _hidden = new();

    /// <summary>The creator of the current runtime's scene, or null.</summary>
    public static UnitCreator? Instance => GameObject.FindObjectOfType<UnitCreator>();

    public bool IsOpen => screen != null && screen.ActiveSelf;
    public UnitStats Base => _base;
    /// <summary>The kind as the fields now give it, and every problem with it (empty when it may be saved).</summary>
    public (CustomKind? Kind, List<FieldProblem> Problems) Draft() => Read();
    /// <summary>True while a fair-cost estimate runs.</summary>
    public bool Estimating => _estimate is { Finished: false };
    /// <summary>The cost the last estimate proposed, until the kind changes.</summary>
    public int? ProposedCost => _proposed;

    // ---- opening and closing ---------------------------------------------------------------------

    /// <summary>Opens the creator over the current screen (the build screen is put away while it shows).</summary>
    public void Open()
    {
        if (IsOpen || Runtime == null) return;
        var menu = PlacementMenu.nullableInstance;
        _fromBuildScreen = menu != null && menu.mPlacementCanvas != null && menu.mPlacementCanvas.ActiveInHierarchy;
        if (_fromBuildScreen) menu!.Disable();
        notice?.SetActive(false);
        // The preview is drawn with the scene, under every interface: the other screens step aside.
        _hidden.Clear();
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
            if (canvas.GameObject != GameObject && canvas.GameObject.ActiveSelf) _hidden.Add(canvas.GameObject);
        foreach (var go in _hidden) go.SetActive(false);
        screen?.SetActive(true);
        picker?.SetActive(false);
        if (preview != null) preview.GameObject.SetActive(true);
        ChooseBase(_base);
    }

    /// <summary>Back to where it was opened from; a running estimate is cancelled.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        _estimate?.Cancel();
        foreach (var f in inputs.Values) f.Blur();
        screen?.SetActive(false);
        if (preview != null) { preview.Clear(); preview.GameObject.SetActive(false); }
        _shown = null;
        foreach (var go in _hidden) if (go.IsAlive()) go.SetActive(true);
        _hidden.Clear();
        if (_fromBuildScreen) PlacementMenu.nullableInstance?.Enable(false);
        _fromBuildScreen = false;
    }

    protected override void OnDestroy() => _estimate?.Cancel();

    // ---- fields ------------------------------------------------------------------------------------

    /// <summary>Starts again from a catalogue kind: every field as that kind has it (a name typed by the player stays).</summary>
    public void ChooseBase(UnitStats baseKind)
    {
        picker?.SetActive(false);
        string typed = inputs.TryGetValue("name", out var nameField) ? nameField.Text.Trim() : "";
        bool keepName = typed.Length > 0 && typed != _defaultName;
        _base = baseKind;
        _defaultName = FreeName("My_" + baseKind.DisplayName);
        var k = CustomKind.FromBase(baseKind, keepName ? typed : _defaultName);
        _weapon = k.Weapon; _hands = k.Hands; _hat = k.Hat;
        _filling = true;
        Set("name", k.Name);
        Set("size", Num(k.Size));
        Set("health", Num(k.Health));
        Set("speed", Num(k.Speed));
        Set("attackInterval", Num(k.AttackInterval));
        Set("shirt", k.Shirt);
        Set("skin", k.Skin);
        Set("cost", k.Cost.ToString(CultureInfo.InvariantCulture));
        _filling = false;
        bool onFoot = CustomKindRules.IsOnFoot(baseKind);
        if (inputs.TryGetValue("size", out var size)) size.Interactable = onFoot;
        if (inputs.TryGetValue("speed", out var speed)) speed.Interactable = onFoot;
        if (baseCaption != null) baseCaption.Value = $"{baseKind.DisplayName} ({PlacementMenu.Caption(Factions.ByFolder(baseKind.Faction).PanelName)})";
        KindChanged();
    }

    /// <summary>The next weapon (+1) or the one before (−1) of those a soldier on foot may take.</summary>
    public void StepWeapon(int way)
    {
        if (!CustomKindRules.CanChangeWeapon(_base)) return;
        var list = CustomKindRules.Weapons;
        int i = Math.Max(0, IndexOf(list, _weapon));
        _weapon = list[(i + way + list.Count) % list.Count];
        // A weapon that takes a number of hands gets them; a swung one keeps the hands chosen.
        if (CustomKindRules.HandsOf(_weapon) is > 0 and var need) _hands = need;
        KindChanged();
    }

    public void StepHands(int way)
    {
        if (CustomKindRules.HandsOf(_weapon) != 0 || !CustomKindRules.CanChangeWeapon(_base)) return;
        _hands = _hands == 1 ? 2 : 1;
        _ = way;
        KindChanged();
    }

    public void StepHat(int way)
    {
        var list = CustomKindRules.Hats;
        int i = Math.Max(0, IndexOf(list, _hat));
        _hat = list[(i + way + list.Count) % list.Count];
        FieldChanged(affectsFight: false);
    }

    /// <summary>A typed field changed: the checks and the preview follow; a change that alters the fight ends an estimate.</summary>
    public void TypedChanged(string field)
    {
        if (_filling) return;
        FieldChanged(affectsFight: field is "size" or "health" or "speed" or "attackInterval");
    }

    private void KindChanged() => FieldChanged(affectsFight: true);

    private void FieldChanged(bool affectsFight)
    {
        if (affectsFight)
        {
            if (_estimate is { Finished: false }) { _estimate.Cancel(); Tell("The kind changed: the estimate was stopped."); }
            _proposed = null;
        }
        Refresh();
    }

    /// <summary>Shows every field's problem beside it, the choices' captions and, for a kind that checks out, its preview.</summary>
    private void Refresh()
    {
        var (kind, problems) = Read();
        foreach (var (field, text) in problemTexts)
        {
            var p = problems.FirstOrDefault(x => x.Field == field || (field == "name" && x.Field == "id"));
            text.Value = p?.Message ?? "";
        }
        bool canArm = CustomKindRules.CanChangeWeapon(_base);
        if (weaponCaption != null) weaponCaption.Value = canArm ? _weapon : "own gear";
        if (handsCaption != null) handsCaption.Value = _hands == 2 ? "2" : "1";
        if (hatCaption != null) hatCaption.Value = _hat;
        foreach (var b in new[] { weaponLeft, weaponRight }) if (b != null) b.Interactable = canArm;
        bool handsFree = canArm && CustomKindRules.HandsOf(_weapon) == 0;
        foreach (var b in new[] { handsLeft, handsRight }) if (b != null) b.Interactable = handsFree;
        Swatch(shirtSwatch, "shirt");
        Swatch(skinSwatch, "skin");
        if (kind != null && problems.Count == 0 && preview != null && IsOpen && !SameLook(kind, _shown))
        {
            preview.Show(kind);
            _shown = kind;
        }
        ShowEstimate();
    }

    private void Swatch(Image? swatch, string field)
    {
        if (swatch == null || !inputs.TryGetValue(field, out var f)) return;
        var c = CustomKindRules.NormaliseColour(f.Text);
        swatch.Color = CustomKindRules.IsColour(c) ? Color.FromHex(c) : new Color(0, 0, 0, 0);
    }

    // Name and cost do not change the picture.
    private static bool SameLook(CustomKind a, CustomKind? b) => b != null && a with { Name = b.Name, Id = b.Id, Cost = b.Cost } == b;

    /// <summary>Reads the fields into a kind; every field that is not a number where one is needed, or breaks a rule, is a problem.</summary>
    private (CustomKind? Kind, List<FieldProblem> Problems) Read()
    {
        var problems = new List<FieldProblem>();
        string Text(string f) => inputs.TryGetValue(f, out var i) ? i.Text : "";
        float Number(string f, float fallback)
        {
            if (CustomKindRules.ReadNumber(f, Text(f), out var v) is { } p) { problems.Add(p); return fallback; }
            return v;
        }
        var name = Text("name").Trim();
        var k = CustomKind.FromBase(_base, name.Length > 0 ? name : "x");
        int cost = k.Cost;
        if (CustomKindRules.ReadWhole("cost", Text("cost"), out var c) is { } costProblem) problems.Add(costProblem); else cost = c;
        k = k with
        {
            Name = name, Id = CustomKind.IdFor(name),
            Size = Number("size", k.Size), Health = Number("health", k.Health), Speed = Number("speed", k.Speed),
            AttackInterval = Number("attackInterval", k.AttackInterval),
            Weapon = _weapon, Hands = _hands, Hat = _hat,
            Shirt = CustomKindRules.NormaliseColour(Text("shirt")), Skin = CustomKindRules.NormaliseColour(Text("skin")),
            Cost = cost,
        };
        var others = CustomKindSet.Of(Runtime!).Kinds;
        bool replacing = _savedId != null && string.Equals(_savedId, k.Id, StringComparison.OrdinalIgnoreCase);
        foreach (var p in CustomKindRules.Check(k, others, replacing))
            if (!problems.Any(x => x.Field == p.Field)) problems.Add(p);
        return (problems.Count == 0 ? k : null, problems);
    }

    // ---- saving ------------------------------------------------------------------------------------

    /// <summary>Writes the kind into the runtime's units folder; it joins the sandbox's "自定义" page at once.</summary>
    public void Save()
    {
        var (kind, problems) = Read();
        if (kind == null)
        {
            Tell(FIX_FIELDS + " " + string.Join("  ", problems.Take(2).Select(p => p.ToString())));
            return;
        }
        string file;
        try { file = CustomKindFile.Save(kind, CustomKindSet.FolderOf(Runtime!)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tell("Could not save: " + e.Message);
            return;
        }
        CustomKindSet.Add(Runtime!, kind);
        _savedId = kind.Id;
        PlacementMenu.nullableInstance?.ReloadCustomPage();
        Log.Info($"Custom kind {kind.Id} saved as {file}.");
        Tell($"Saved \"{kind.Name}\" ({Path.GetFileName(file)}): it is on the sandbox's {PlacementMenu.CUSTOM_CAPTION} page.");
    }

    // ---- the fair cost -----------------------------------------------------------------------------

    /// <summary>Starts the estimate of the kind as the fields give it, on worker threads.</summary>
    public void EstimateFairCost()
    {
        if (Estimating) return;
        var (kind, problems) = Read();
        if (kind == null) { Tell(FIX_FIELDS + " " + string.Join("  ", problems.Take(2).Select(p => p.ToString()))); return; }
        var others = new CustomKindSet(CustomKindSet.Of(Runtime!).Kinds.Where(k => !string.Equals(k.Id, kind.Id, StringComparison.OrdinalIgnoreCase)).ToList(), []);
        var options = fairCostOptions ?? new FairCostOptions(FairCost.MoneyFor(kind.Cost), Threads: Math.Max(1, Environment.ProcessorCount - 1));
        _proposed = null;
        _estimate = FairCostRun.Start(kind, others, options);
        ShowEstimate();
    }

    public void CancelEstimate()
    {
        if (!Estimating) return;
        _estimate!.Cancel();
        Tell("Estimate cancelled.");
    }

    /// <summary>Takes the proposed cost into the cost field.</summary>
    public void UseProposedCost()
    {
        if (_proposed is not { } cost) return;
        Set("cost", cost.ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    private void ShowEstimate()
    {
        var run = _estimate;
        bool running = run is { Finished: false };
        progressBar?.SetActive(running);
        cancelButton?.GameObject.SetActive(running);
        if (fairCostButton != null) fairCostButton.Interactable = !running;
        useButton?.GameObject.SetActive(_proposed != null && !running);
        if (useLabel != null && _proposed is { } p) useLabel.Value = "USE " + p.ToString(CultureInfo.InvariantCulture);
        if (fairCostText == null) return;
        if (running)
        {
            var (done, total) = run!.Progress;
            if (progressFill != null) progressFill.FillAmount = total == 0 ? 0 : Math.Clamp(done / (float)total, 0, 1);
            fairCostText.Value = $"fighting: {done} of {Math.Max(done, total)} battles";
        }
        else if (_proposed == null) fairCostText.Value = "";
    }

    protected override void Update()
    {
        if (_messageTime > 0 && (_messageTime -= Time.UnscaledDeltaTime) <= 0 && message != null) message.Value = "";
        var run = _estimate;
        if (run != null)
        {
            if (run.Finished && !run.Reported)
            {
                run.Reported = true;
                if (run.Result is { } r)
                {
                    _proposed = r.ProposedCost;
                    if (fairCostText != null)
                        fairCostText.Value = string.Create(CultureInfo.InvariantCulture,
                            $"fair cost {r.ProposedCost}: {r.AtProposed.Count} of it win {r.AtProposed.WinRate:0.00} against {r.Budget} of each reference");
                }
                else if (run.Error is { } e)
                {
                    Log.Warning("Fair-cost estimate failed: " + e);
                    if (fairCostText != null) fairCostText.Value = "The estimate failed: " + e.Message;
                }
                else if (fairCostText != null) fairCostText.Value = "";
            }
            ShowEstimate();
        }
        if (IsOpen && Input.GetKeyDown(Key.Escape) && !InputField.IsTyping)
        {
            if (picker != null && picker.ActiveSelf) picker.SetActive(false);
            else Close();
        }
    }

    public void Tell(string text)
    {
        if (message == null) return;
        message.Value = text;
        _messageTime = 6f;
    }

    // ---- small helpers -----------------------------------------------------------------------------

    private void Set(string field, string value)
    {
        if (inputs.TryGetValue(field, out var f)) f.Text = value;
    }

    /// <summary>"My_Axe", or "My_Axe_2", … when a custom kind of that name is there already.</summary>
    private string FreeName(string name)
    {
        var set = Runtime != null ? CustomKindSet.Of(Runtime) : CustomKindSet.Empty;
        if (set.Find(name) == null) return name;
        for (int n = 2; ; n++)
        {
            var candidate = name + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (set.Find(candidate) == null) return candidate;
        }
    }

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// One fair-cost estimate on a thread of its own (the battles on worker threads under it): its
/// progress as it goes, then the result or the error; cancelling stops the battles between frames.
/// </summary>
public sealed class FairCostRun : IProgress<FairCostProgress>
{
    private readonly CancellationTokenSource _cancel = new();
    private int _done, _total;
    private volatile bool _finished;

    public FairCostEstimate? Result { get; private set; }
    public Exception? Error { get; private set; }
    public bool Finished => _finished;
    public bool Cancelled => _cancel.IsCancellationRequested;
    /// <summary>Set by the screen once it has shown the outcome.</summary>
    public bool Reported { get; set; }
    public (int Done, int Total) Progress => (Volatile.Read(ref _done), Volatile.Read(ref _total));

    public static FairCostRun Start(CustomKind kind, CustomKindSet others, FairCostOptions options)
    {
        var run = new FairCostRun();
        var thread = new Thread(() =>
        {
            try { run.Result = FairCost.Estimate(kind, others, options, run, run._cancel.Token); }
            catch (OperationCanceledException) { }
            catch (Exception e) { run.Error = e; }
            finally { run._finished = true; }
        }) { IsBackground = true, Name = "fair cost" };
        thread.Start();
        return run;
    }

    public void Cancel() => _cancel.Cancel();

    void IProgress<FairCostProgress>.Report(FairCostProgress value)
    {
        // Reports come from several workers, a little out of order: the largest count is shown, but
        // a count far below the last one is the search starting again with more money.
        int d;
        while (((d = Volatile.Read(ref _done)) < value.Done || value.Done < d / 2) && Interlocked.CompareExchange(ref _done, value.Done, d) != d) { }
        Volatile.Write(ref _total, value.Total);
    }
}
