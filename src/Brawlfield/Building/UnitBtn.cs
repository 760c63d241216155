using Brawlfield.Core;
using Brawlfield.Campaign;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>A unit cell of the self-building picker (<see cref="UnitController"/>): the catalogue values and the selection frames.</summary>
public sealed class UnitBtn : Component
{
    public UnitID unitID;
    public Texture? thumbnail;
    public string displayName = "";
    public string description = "";
    public float health = 100f;
    public float speed = 60f;
    public float attackSpeed = 0.5f;
    public int cost = 50;
    public Button? button;
    public Image? icon;
    public GameObject? noChoose, choose;
    public bool isSelect;
    /// <summary>The panel name of the cell's faction ("viking", ...).</summary>
    public string panelName = "";

    public void AddInfo(UnitUIInfo info, UnitID id)
    {
        unitID = id; thumbnail = info.thumbnail; displayName = info.DisplayName; description = info.description;
        health = info.health; speed = info.speed; attackSpeed = info.attackSpeed; cost = info.Cost;
        if (icon != null && thumbnail != null) icon.Sprite = thumbnail;
    }

    public string UnitPath => "units/" + panelName + "/" + displayName;

    /// <summary>Selects (with the sound) or deselects the cell.</summary>
    public void ActiveUnit(bool on)
    {
        if (on)
        {
            Builder.nullableInstance?.SetUnit(UnitPath);
            if (Game.sfx) AudioManager.instance?.PlaySfx(0);
        }
        Show(on);
    }

    /// <summary>Like <see cref="ActiveUnit"/> without the sound.</summary>
    public void ActiveUI(bool on)
    {
        if (on) Builder.nullableInstance?.SetUnit(UnitPath);
        Show(on);
    }

    private void Show(bool on)
    {
        isSelect = on;
        noChoose?.SetActive(!on);
        choose?.SetActive(on);
        if (icon != null) icon.Color = on ? UnitButton.SelectedColor : Color.White;
    }

    protected override void OnEnable()
    {
        if (isSelect) Builder.nullableInstance?.SetUnit(UnitPath);
    }
}
