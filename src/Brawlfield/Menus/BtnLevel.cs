using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>One button of the campaign level menu: its level, padlock and picture.</summary>
public sealed class BtnLevel : Component
{
    public int IDBtn;
    public GameObject? lockObj;
    public Image? inGamePreview;
    public Button? levelBtn;
    public Text? numberText;

    public void Init(int id)
    {
        IDBtn = id;
        if (numberText != null) numberText.Value = (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An unlocked button loses its padlock and shows its picture in full colour; a locked one keeps the template's look.</summary>
    public void UpdateRender(bool unlocked)
    {
        if (!unlocked) return;
        lockObj?.SetActive(false);
        if (inGamePreview != null) inGamePreview.Color = Color.White;
    }

    public void SetActionBtn(Action action)
    {
        if (levelBtn != null) levelBtn.Click += action;
    }
}
