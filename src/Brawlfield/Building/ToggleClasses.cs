using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A faction panel of unit cells: one cell selected at a time; a panel moved off centre shows no selection.</summary>
public sealed class ToggleClasses : Component
{
    private List<UnitButton> Cells()
    {
        var list = new List<UnitButton>();
        foreach (var cell in Transform.Children)
            if (cell.GameObject.GetComponentInChildren<UnitButton>(includeInactive: true) is { } b) list.Add(b);
        return list;
    }

    /// <summary>Selects the cell at index <paramref name="val"/> and clears the others.</summary>
    public void Active(int val)
    {
        var cells = Cells();
        foreach (var b in cells) { b.Selected(false); b.isSelect = false; }
        if ((uint)val < (uint)cells.Count) { cells[val].isSelect = true; cells[val].Selected(true); }
    }

    public void DeActive()
    {
        foreach (var b in Cells()) b.Selected(false);
    }

    protected override void Update()
    {
        var r = GetComponent<UiRect>();
        if (r != null && r.AnchoredPosition.LengthSquared() >= 1e-10f) DeActive();
    }
}
