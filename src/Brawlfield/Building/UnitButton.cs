using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>
/// A unit cell of a faction panel: the unit's picture, name and cost; clicking selects the unit for
/// the brush, hovering shows its information.
/// </summary>
public sealed class UnitButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>The highlight colour of selected buttons ("#FAB914").</summary>
    public static readonly Color SelectedColor = Color.FromHex("#FAB914");

    public int idUnit = -1;
    public Text? cost;
    public Text? nameLabel;
    public PlacementMenu? mPlacementMenu;
    public string infoChar = "";
    public GameObject? noChoose, choose;
    public Image? icon;
    public GameObject? builderCanvas;
    public UnitUIInfo? myInfo;
    /// <summary>The faction folder of the cell's panel.</summary>
    public string factionFolder = "";
    private bool init;
    public bool isSelect;

    /// <summary>The template path of the cell's unit.</summary>
    public string UnitPath => Factions.UNIT_PATH_STRING + factionFolder + "/" + (myInfo?.DisplayName ?? infoChar);

    protected override void Start() => init = true;

    protected override void OnEnable()
    {
        if (init && isSelect) Builder.nullableInstance?.SetUnit(UnitPath);
        else Selected(false);
    }

    public void AddInfo(UnitUIInfo info)
    {
        myInfo = info;
        infoChar = info.DisplayName;
        if (cost != null) cost.Value = info.Cost.ToString(CultureInfo.InvariantCulture);
        if (nameLabel != null)
        {
            nameLabel.Value = info.DisplayName;
            // Long names get a smaller size so they stay inside the cell.
            nameLabel.FontSize = info.DisplayName.Length > 10 ? 28 : info.DisplayName.Length > 8 ? 32 : 36;
        }
    }

    /// <summary>Selects the cell's unit for the brush and marks the cell in its panel.</summary>
    public void Select()
    {
        Builder.nullableInstance?.SetUnit(UnitPath);
        var panel = Transform.Parent?.GameObject.GetComponent<ToggleClasses>() ?? Transform.Parent?.Parent?.GameObject.GetComponent<ToggleClasses>();
        panel?.Active(idUnit);
        mPlacementMenu ??= PlacementMenu.nullableInstance;
        mPlacementMenu?.SelectionChanged(this);
    }

    public void Selected(bool active)
    {
        noChoose?.SetActive(!active);
        choose?.SetActive(active);
        if (icon != null) icon.Color = active ? SelectedColor : Color.White;   // the selected cell's picture is tinted gold
        if (active) isSelect = true;
    }

    public void SendMe() => (mPlacementMenu ??= PlacementMenu.nullableInstance)?.HoverUnit(Transform.Position, false, myInfo);
    public void TurnMeOff() => (mPlacementMenu ??= PlacementMenu.nullableInstance)?.HoverUnit(Transform.Position, true, null);

    public void OnPointerEnter(PointerEventData e) => SendMe();
    public void OnPointerExit(PointerEventData e) => TurnMeOff();
    public void OnPointerClick(PointerEventData e) => Select();
}
