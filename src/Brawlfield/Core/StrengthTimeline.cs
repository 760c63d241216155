using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Samples both teams' strength (soldiers standing, summed health) once per second of game time
/// while a battle is played, from its start; the battle statistics chart it.
/// </summary>
public sealed class StrengthTimeline : Component
{
    public const float INTERVAL = 1f;

    [NonCopied] private List<StrengthSample> mSamples = new();
    private float mStart = float.NaN;
    private float mNext;

    public static StrengthTimeline? Instance => GameState.Instance<StrengthTimeline>();

    public IReadOnlyList<StrengthSample> Samples => mSamples;

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void OnDestroy() => GameState.Release(this);

    /// <summary>Starts over (a new battle begins now).</summary>
    public void Restart()
    {
        mSamples.Clear();
        mStart = Time.GameTime;
        mNext = mStart;
    }

    protected override void Update()
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing) return;
        if (float.IsNaN(mStart)) Restart();
        float now = Time.GameTime;
        if (now + 1e-4f < mNext) return;
        mNext += INTERVAL * MathF.Max(1f, MathF.Floor((now - mNext) / INTERVAL) + 1f);
        mSamples.Add(Sample(sm, now - mStart));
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
