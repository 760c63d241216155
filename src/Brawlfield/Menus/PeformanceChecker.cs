/*
 * Each frame the unit total of the current Builder becomes a bar fill, a tint and a word; while
 * there is no builder, the last values shown stay.
 */
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The older load indicator: the army's size in hundreds, from "GOOD" to "HORRIBLE".</summary>
public sealed class PeformanceChecker : Component
{
    public Text? text1, text2, valueText;
    public int units;
    public Image? img;

    protected override void Update()
    {
        var builder = Builder.nullableInstance;
        if (builder == null) return;
        Show(builder.TotalUnits);
    }

    public void Show(int u)
    {
        units = u;
        float b = u / 100f;
        if (img != null)
        {
            img.FillAmount = Math.Clamp(b, 0f, 1f);
            // White up to 50 units, then green and blue fade until pure red at 150; 120 units give
            // c = 0.3.
            float c = Math.Clamp(1.5f - b, 0f, 1f);
            img.Color = new Color(1f, c, c);
        }
        if (valueText != null) valueText.Value = Label(b);
    }

    public static string Label(float b) => b > 5 ? "HORRIBLE" : b > 1 ? "BAD" : b > 0.5f ? "MEDIUM" : "GOOD";
}
