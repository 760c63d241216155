using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

/// <summary>
/// The parallel passes change nothing a player could see: a mixed battle played with its parallel
/// steps on one thread and on the physics workers has the same deaths at the same times. (Dropping a
/// step's call to StepSerially makes it race the others, which this comparison, and the development
/// checks every test runs with, catch.)
/// </summary>
public class ThreadCountTests
{
    private readonly record struct Death(int Soldier, double At, string Damager);

    /// <summary>Every kind of soldier but the first <paramref name="skip"/> on each side, in files of five, played to its end.</summary>
    private static (List<Death> Deaths, BattleOutcome Outcome) Play(int seed, int skip, bool multithreaded)
    {
        using var run = new BattleRun(seed, deterministic: true, multithreaded: multithreaded);
        var layout = new UnitLayout();
        var kinds = UnitCatalog.All.Skip(skip).Take(18).ToList();
        for (int i = 0; i < kinds.Count; i++)
        {
            var at = new Vector3(12f + (i / 6) * 4f, 0, ((i % 6) - 2.5f) * 4f);
            layout.SetTile(new Unit(kinds[i].Path, 1, new Vector3(-at.X, 0, at.Z), Armies.Facing(1)));
            layout.SetTile(new Unit(kinds[i].Path, 2, at, Armies.Facing(2)));
        }
        run.Start(layout);
        var soldiers = run.Manager.P_SpawnedUnitsTeam1.Concat(run.Manager.P_SpawnedUnitsTeam2).ToList();
        var deaths = new List<Death>();
        UnitHandler.DamageTaken += (u, _, damager) =>
        {
            // Listeners hear a hit before its death: a hit that leaves no health is the fatal one.
            if (u.m_health < 0f && !deaths.Exists(d => d.Soldier == soldiers.IndexOf(u))) deaths.Add(new Death(soldiers.IndexOf(u), run.Runtime.Time.GameSeconds, damager));
        };
        var outcome = run.RunToEnd(90);
        Assert.Equal(0, run.Runtime.Log.ExceptionCount);
        return (deaths, outcome);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 16)]
    public void A_mixed_battle_on_one_thread_and_on_many_has_the_same_deaths_at_the_same_times(int seed, int skip)
    {
        var one = Play(seed, skip, multithreaded: false);
        var many = Play(seed, skip, multithreaded: true);
        Assert.True(one.Deaths.Count >= 6, $"only {one.Deaths.Count} soldiers fell: the battle shows little ({one.Outcome})");
        Assert.Equal(one.Deaths, many.Deaths);
        Assert.Equal(one.Outcome, many.Outcome);
    }
}
