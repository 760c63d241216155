/*
 * Each frame takes the number of built units from the Builder and shows it as a labelled text, a
 * bar that is full at 100 and a reddening tint.
 */
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The build screen's load indicator: how heavy the army being built will be to simulate.</summary>
public sealed class PerformanceChecker : Component
{
    public const string PREFIX = "EST. PERFORMANCE IMPACT: ";
    public int performanceValue;
    public Image? img;
    public Text? text;
    private Builder? _builder;

    protected override void Start() => _builder = Builder.nullableInstance;

    protected override void Update()
    {
        // Start may run before a builder exists, so the lookup repeats until one is found and
        // cached.
        _builder ??= Builder.nullableInstance;
        if (_builder == null) return;
        Show(_builder.P_NrOfBuiltUnits);
    }

    public void Show(int v)
    {
        performanceValue = v;
        if (text != null) text.Value = PREFIX + Label(v);
        if (img != null)
        {
            img.FillAmount = Math.Clamp(v / 100f, 0f, 1f);
            // The tint keeps changing after the bar is full: 150 soldiers give g = 0.5, and the
            // floor of 0.2 is reached at 240.
            float g = Math.Clamp(1f - v / 300f, 0.2f, 1f);
            img.Color = new Color(1f, g, g);
        }
    }

    /// <summary>The label for <paramref name="v"/> soldiers.</summary>
    public static string Label(int v) => v switch
    {
        < 50 => "LIGHT",
        < 100 => "MEDIUM",
        < 150 => "HEAVY",
        < 250 => "VERY HEAVY",
        < 350 => "SUPER HEAVY",
        < 500 => "INCREDIBLY HEAVY",
        < 610 => "ST" + new string('A', (v - 500) / 10 + 1) + "HP",
        _ => "404",
    };
}
