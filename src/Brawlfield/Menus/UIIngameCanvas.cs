using System.Globalization;
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>
/// The head-up bar: each team's soldier count and the balance between them (the fill is team 1's
/// share), recounted every frame from <see cref="TeamCount"/>. The fields called red hold team 1's
/// values, those called blue team 2's.
/// </summary>
public sealed class UIIngameCanvas : Component
{
    public const float ANIMATION_SECONDS = 0.32f;

    public static UIIngameCanvas? instance => GameState.Instance<UIIngameCanvas>();

    public UiRect? battleLine;
    public UiRect? battleIcon;
    public Image? redLine;
    public Text? redTeamText;
    public Text? blueTeamText;
    public int total;
    public int redTeam;
    public int blueTeam;
    public float fill = 0.5f;
    public float barSize;
    public Vector2 size;
    public bool zoomIn, zoomOut;

    private float _from, _to, _t = 1f;
    // Whether the numbers on the bar are a count (false after SetDefault: the next count is shown and reported).
    private bool _shown;

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void Start()
    {
        if (battleLine != null) { barSize = battleLine.SizeDelta.X; size = battleLine.SizeDelta; }
    }

    protected override void OnDestroy() => GameState.Release(this);

    protected override void OnDisable() => SetDefault();

    /// <summary>Shows the soldiers standing now (<see cref="TeamCount"/>) whenever they differ from the numbers shown.</summary>
    private void Recount()
    {
        var now = TeamCount.Now(Builder.nullableInstance, StartManager.Instance);
        if (!_shown || now.Team1 != redTeam || now.Team2 != blueTeam) CheckPercent(now.Team1, now.Team2);
    }

    /// <summary>Shows <paramref name="team1"/> and <paramref name="team2"/> soldiers (negative values show as 0) and reports the change to the event feed.</summary>
    public void CheckPercent(int team1, int team2)
    {
        team1 = Math.Max(0, team1); team2 = Math.Max(0, team2);
        bool changed = !_shown || team1 != redTeam || team2 != blueTeam;
        redTeam = team1; blueTeam = team2;
        _shown = true;
        Redraw();
        if (changed) GameEventFeed.Current?.Hud(team1, team2);
    }

    private void Redraw()
    {
        total = redTeam + blueTeam;
        // With nobody left on either side the bar rests in the middle.
        fill = total > 0 ? (float)redTeam / total : 0.5f;
        if (redTeamText != null) redTeamText.Value = redTeam.ToString(CultureInfo.InvariantCulture);
        if (blueTeamText != null) blueTeamText.Value = blueTeam.ToString(CultureInfo.InvariantCulture);
        Animate(fill);
    }

    public void SetDefault()
    {
        _shown = false;
        redTeam = 0; blueTeam = 0; total = 0;
        if (redTeamText != null) redTeamText.Value = "0";
        if (blueTeamText != null) blueTeamText.Value = "0";
        fill = 0.5f;
        Animate(0.5f);
    }

    private void Animate(float to)
    {
        _from = redLine?.FillAmount ?? to;
        _to = to;
        _t = 0f;
    }

    protected override void Update()
    {
        Recount();
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.UnscaledDeltaTime / ANIMATION_SECONDS);
        Step(_from + (_to - _from) * _t);
    }

    /// <summary>One animation step: the fill and the marker along the bar.</summary>
    private void Step(float v)
    {
        if (redLine != null) redLine.FillAmount = v;
        if (battleIcon != null) battleIcon.AnchoredPosition = new Vector2(barSize * v, 0);
    }

    /// <summary>The fill the bar is animating to.</summary>
    public float TargetFill => _to;

    public void PressZoomIn() => zoomIn = true;
    public void ReleaseZoomIn() => zoomIn = false;
    public void PressZoomOut() => zoomOut = true;
    public void ReleaseZoomOut() => zoomOut = false;
}
