/*
 * Builds the picker's cells at start and carries a click through to the builder. Start pairs
 * factions with panels by index; LoadUnit then clones the cell prefab into the matching panel and
 * records the clones in unitBtns. Choose and RefreshChar both walk that shared list, and the
 * selected cell hands its unit path to the builder. Update works apart from this, writing the
 * caption of the panel near the centre.
 */
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>
/// The self-building unit picker: when it starts it fills its six faction panels with cells from the
/// unit templates (cheapest first); one selection across all panels.
/// </summary>
public sealed class UnitController : Component
{
    private sealed class Slot { public UnitController? Last; }

    /// <summary>
    /// The slot belongs to the current runtime and keeps the picker that woke last; a destroyed
    /// picker reads as null.
    /// </summary>
    public static UnitController? instance => Runtime.Current?.Local<Slot>().Last is { } c && c.IsAlive() ? c : null;

    public List<UnitBtn> unitBtns = new();
    public Transform[] classTransform = Array.Empty<Transform>();
    public UnitBtn? buttonCellPrefab;
    public Text? classText;
    public bool isInit;

    protected override void Awake() { if (Runtime != null) Runtime.Local<Slot>().Last = this; }

    protected override void Start()
    {
        for (int i = 0; i < Factions.All.Count && i < classTransform.Length; i++) LoadUnit(Factions.All[i].Folder, i);
        isInit = true;
    }

    public void LoadUnit(string nameClass, int id)
    {
        var infos = new List<UnitUIInfo>();
        foreach (var t in Resources.LoadAll<GameObject>(Factions.UNIT_PATH_STRING + nameClass))
            if (t.GetComponent<UnitUIInfo>() is { } info) infos.Add(info);
        PlacementMenu.BubbleSortByCost(infos);
        // The unsigned cast rejects negative ids together with those past the last panel, so one
        // comparison covers both.
        if (buttonCellPrefab == null || (uint)id >= (uint)classTransform.Length) return;
        foreach (var info in infos)
        {
            var cell = GameObject.Instantiate(buttonCellPrefab, classTransform[id]);
            cell.GameObject.SetActive(true);
            cell.panelName = classTransform[id].GameObject.Name;
            // The id comes from the folder and display name, so "Viking" and "Axe" give
            // Viking_Axe; an unmatched name throws and ends the loading.
            cell.AddInfo(info, GetUnitFromString(nameClass + "_" + info.DisplayName));
            info.ClassName = nameClass;
            unitBtns.Add(cell);
            var clicked = cell;
            if (cell.button != null) cell.button.Click += () => Choose(clicked);
        }
    }

    private void Choose(UnitBtn clicked)
    {
        // Passing false to the other cells clears their frames in the same pass that selects the
        // clicked one; matching is by unitID.
        foreach (var b in unitBtns) b.ActiveUnit(b.unitID == clicked.unitID);
    }

    /// <summary>Re-arms the selected cell after the brush was cleared.</summary>
    public void RefreshChar()
    {
        foreach (var b in unitBtns) b.ActiveUI(b.isSelect);
    }

    protected override void Update()
    {
        if (classText == null) return;
        foreach (var panel in classTransform)
        {
            var r = panel.GameObject.GetComponent<UiRect>();
            // With no panel between 0 and 10 the previous caption stays; with several, the last in
            // the array wins.
            if (r != null && r.AnchoredPosition.X >= 0 && r.AnchoredPosition.X <= 10) classText.Value = PlacementMenu.Caption(panel.GameObject.Name);
        }
    }

    public static UnitID GetUnitFromString(string name) =>
        Enum.TryParse<UnitID>(name, out var id) && Enum.IsDefined(id) ? id : throw new ArgumentException("'" + name + "' names no unit.", nameof(name));

    public static string GetUnitFromEnum(UnitID id) => Factions.Split(id).DisplayName;

    public static string GetClassFromEnum(UnitID id) => Factions.Split(id).Faction;

}
