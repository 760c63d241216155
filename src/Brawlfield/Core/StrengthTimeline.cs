using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Samples both teams' strength (soldiers standing, summed health) once per second of game time
/// while a battle is played, from its start, and in every frame in which a soldier fell, so the
/// timeline ends where the battle did; it stops when the battle is decided (the survivors standing on
/// afterwards are not part of the fight). The battle statistics chart it.
/// </summary>
public sealed class StrengthTimeline : Component
{
    public const float INTERVAL = 1f;

    [NonCopied] private List<StrengthSample> _samples = new();
    private float _start = float.NaN;
    private float _next;
    private int _lastAlive1 = -1, _lastAlive2 = -1;
    private bool _stopped;

    public static StrengthTimeline? Instance => GameState.Instance<StrengthTimeline>();

    public IReadOnlyList<StrengthSample> Samples => _samples;

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => GameState.Release(this);

    /// <summary>Starts over (a new battle begins now).</summary>
    public void Restart()
    {
        _samples.Clear();
        _start = Time.GameTime;
        _next = _start;
        _lastAlive1 = _lastAlive2 = -1;
        _stopped = false;
    }

    /// <summary>The battle is decided: takes the last sample (if a soldier fell since) and records nothing more until the next battle.</summary>
    public void Stop()
    {
        Step(true);
        _stopped = true;
    }

    protected override void Update() => Step(false);

    /// <summary>Samples now when a soldier fell since the last sample (the statistics read an up-to-date timeline).</summary>
    public void CatchUp() => Step(true);

    private void Step(bool onlyOnChange)
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || _stopped) return;
        if (float.IsNaN(_start)) Restart();
        float now = Time.GameTime;
        int a1 = sm.GetUnitsAliveForTeam(1), a2 = sm.GetUnitsAliveForTeam(2);
        bool fell = a1 != _lastAlive1 || a2 != _lastAlive2;
        if (!fell && (onlyOnChange || now + 1e-4f < _next)) return;
        if (!onlyOnChange && now + 1e-4f >= _next) _next += INTERVAL * MathF.Max(1f, MathF.Floor((now - _next) / INTERVAL) + 1f);
        _lastAlive1 = a1; _lastAlive2 = a2;
        _samples.Add(Sample(sm, now - _start));
    }

    private static StrengthSample Sample(StartManager sm, float t)
    {
        var (a1, h1) = Strength(sm.P_SpawnedUnitsTeam1);
        var (a2, h2) = Strength(sm.P_SpawnedUnitsTeam2);
        return new StrengthSample(t, a1, a2, h1, h2);
    }

    private static (int Alive, float Health) Strength(Units.UnitHandler[] team)
    {
        int alive = 0;
        float health = 0f;
        foreach (var u in team)
        {
            if (!u.Alive) continue;
            alive++;
            health += MathF.Max(0f, u.Health);
        }
        return (alive, health);
    }
}
