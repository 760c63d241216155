using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A faction toggle: its frames and icon follow the toggle; the menu opens the faction when it turns on.</summary>
public sealed class ClassBtn : Component
{
    public Toggle? toggle;
    public GameObject? noChoose, choose;
    public Image? icon;
    public string nameClass = "";

    protected override void Start()
    {
        if (toggle != null) toggle.ValueChanged += Changed;
        Changed(toggle?.IsOn ?? false);
    }

    private void Changed(bool on)
    {
        noChoose?.SetActive(!on);
        choose?.SetActive(on);
        if (icon != null) icon.Color = on ? UnitButton.SelectedColor : Color.White;
        if (on) PlacementMenu.nullableInstance?.ChoosenClass(nameClass);
    }
}
