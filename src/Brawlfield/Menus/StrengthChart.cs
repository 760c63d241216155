using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>
/// The end screen's chart of the battle: both teams' soldiers standing over time (blue team 1, red
/// team 2) from the battle statistics' timeline, with the battle's length and each side's losses.
/// </summary>
public sealed class StrengthChart : Component
{
    public UiPolyline? team1, team2;
    public Text? caption;
    public GameObject? panel;

    /// <summary>How many points a line holds at most (a long battle is thinned to this).</summary>
    public const int MAX_POINTS = 240;
    private const float PLOT_HEIGHT = 340;

    public static readonly Color Team1Colour = new(0.35f, 0.6f, 1f);
    public static readonly Color Team2Colour = new(1f, 0.4f, 0.32f);

    /// <summary>Adds the chart (hidden until shown) under <paramref name="parent"/>, in the lower half of the screen (y −540 to −60 of ±642 units), below the panels.</summary>
    public static StrengthChart Build(Transform parent)
    {
        var box = new GameObject("StrengthChart", parent);
        var rect = box.AddComponent<UiRect>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(1500, 480));
        var chart = box.AddComponent<StrengthChart>();
        var backdrop = box.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        backdrop.RaycastTarget = false;   // a picture: clicks go to the buttons around it
        chart.panel = box;

        var plot = new GameObject("Plot", box.Transform).AddComponent<UiRect>();
        plot.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1400, PLOT_HEIGHT));
        var axis = new GameObject("Axis", plot.Transform).AddComponent<UiRect>();
        axis.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1400, 4));
        axis.Pivot = new Vector2(0.5f, 0f);
        var axisImage = axis.GameObject.AddComponent<Image>();
        axisImage.Color = new Color(1f, 1f, 1f, 0.35f);
        axisImage.RaycastTarget = false;
        chart.team1 = Line(plot.Transform, "Team1", Team1Colour);
        chart.team2 = Line(plot.Transform, "Team2", Team2Colour);

        var title = new GameObject("Caption", box.Transform).AddComponent<UiRect>();
        title.Place(new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(1440, 80));
        title.Pivot = new Vector2(0.5f, 1f);
        var text = title.GameObject.AddComponent<Text>();
        text.FontSize = 44; text.Alignment = TextAlign.MiddleCenter; text.Outline = 2;
        text.Color = new Color(1f, 1f, 1f, 0.9f);
        chart.caption = text;
        box.SetActive(false);
        return chart;
    }

    private static UiPolyline Line(Transform parent, string name, Color colour)
    {
        var r = new GameObject(name, parent).AddComponent<UiRect>();
        r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, PLOT_HEIGHT));
        var line = r.GameObject.AddComponent<UiPolyline>();
        line.Color = colour;
        line.Thickness = 6f;
        return line;
    }

    /// <summary>Fills the chart from the statistics and shows it; without a timeline it stays hidden.</summary>
    public void Show(BattleStats? stats)
    {
        if (stats == null || stats.Timeline.Count < 2 || team1 == null || team2 == null)
        {
            panel?.SetActive(false);
            return;
        }
        var t = stats.Timeline;
        float length = MathF.Max(1e-3f, t[^1].Time - t[0].Time);
        float most = MathF.Max(1f, MathF.Max(stats.Team1.Totals.Fielded, stats.Team2.Totals.Fielded));
        team1.Points.Clear();
        team2.Points.Clear();
        int step = Math.Max(1, (t.Count + MAX_POINTS - 1) / MAX_POINTS);
        for (int i = 0; i < t.Count; i += step) Add(t[i]);
        if ((t.Count - 1) % step != 0) Add(t[^1]);
        if (caption != null)
            caption.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Soldiers standing over {stats.Seconds:0} s    blue lost {stats.Team1.Totals.Lost} of {stats.Team1.Totals.Fielded}    red lost {stats.Team2.Totals.Lost} of {stats.Team2.Totals.Fielded}");
        panel?.SetActive(true);

        void Add(StrengthSample s)
        {
            float x = (s.Time - t[0].Time) / length;
            team1.Points.Add(new Vector2(x, s.Alive1 / most));
            team2.Points.Add(new Vector2(x, s.Alive2 / most));
        }
    }
}
