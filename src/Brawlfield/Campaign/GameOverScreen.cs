using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>The result of a battle as the end screen shows it.</summary>
public enum BattleResult { None, Won, Lost, Team1Won, Team2Won }

/// <summary>
/// The battle-end screen. This version records and logs the announced result; the screen's panels,
/// texts and buttons build on it.
/// </summary>
public sealed class GameOverScreen : Component
{
    /// <summary>The last result announced.</summary>
    public BattleResult LastResult { get; private set; }
    /// <summary>How many times a result has been announced.</summary>
    public int Announcements { get; private set; }

    /// <summary>The announcement listeners of one runtime.</summary>
    public sealed class Listeners
    {
        internal Action<BattleResult>? announced;
    }

    /// <summary>Raised on every announcement in the current runtime (the window's overlay shows it).</summary>
    public static event Action<BattleResult>? Announced
    {
        add { var l = GameState.Current<Listeners>(); if (l != null) l.announced += value; }
        remove { var l = GameState.Current<Listeners>(); if (l != null) l.announced -= value; }
    }

    public void Won() => Announce(BattleResult.Won, "Victory!");
    public void Lose() => Announce(BattleResult.Lost, "Defeat!");

    public void SimulationEnd(bool team1Won) =>
        Announce(team1Won ? BattleResult.Team1Won : BattleResult.Team2Won, team1Won ? "蓝队胜利!" : "红队胜利!");

    /// <summary>The banner text of the last result.</summary>
    public string Banner { get; private set; } = "";

    /// <summary>The text that shows the banner (set in the template).</summary>
    public Text? banner;
    /// <summary>The chart of both teams' strength over the battle (set in the template).</summary>
    public StrengthChart? chart;

    /// <summary>The end screen: a canvas with the result banner across the top of the view.</summary>
    public static GameObject BuildTemplate()
    {
        var go = GameObject.CreateDetached("gameOverScreen");
        var screen = go.AddComponent<GameOverScreen>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var rect = new GameObject("Banner", go.Transform).AddComponent<UiRect>();
        rect.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(2000, 260));
        rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 150; text.Alignment = TextAlign.MiddleCenter; text.Bold = true; text.Outline = 6;
        text.Color = new Color(1f, 0.85f, 0.3f);
        text.Value = "";
        screen.banner = text;
        screen.chart = StrengthChart.Build(go.Transform);
        return go;
    }

    private void Announce(BattleResult result, string banner)
    {
        LastResult = result;
        Banner = banner;
        if (this.banner != null)
        {
            this.banner.Value = banner;
            this.banner.Color = result is BattleResult.Team2Won or BattleResult.Lost ? new Color(1f, 0.45f, 0.35f) : new Color(0.55f, 0.75f, 1f);
        }
        if (chart != null) chart.Show(BattleStats.Current(Time.GameTime));
        Announcements++;
        Log.Info("Battle result: " + banner);
        Runtime?.Local<Listeners>().announced?.Invoke(result);
    }
}
