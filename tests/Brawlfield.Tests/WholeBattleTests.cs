/*
 * Plays complete battles without a window, checking that they end with a winner, signal each death
 * once and repeat under the same seed. Each battle runs in its own BattleFixture: a layout is
 * started, then RunToEnd plays it up to a limit in game seconds and returns the outcome.
 */
using Brawlfield.Content;
using Brawlfield.Runs;
namespace Brawlfield.Tests;

public class WholeBattleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_ten_versus_ten_melee_battle_ends_with_a_winner_inside_120_seconds_and_counts_every_death_once(int seed)
    {
        using var f = new BattleFixture(seed);
        int events = 0;
        // Both listeners feed one counter and are in place before the start, so no death goes
        // unheard.
        EventManager.StartListening(GameEvents.DECREMENT_TEAM1, () => events++);
        EventManager.StartListening(GameEvents.DECREMENT_TEAM2, () => events++);
        f.Run.Start(Armies.Ranks(20, spacing: 1.6f, gap: 8f));
        var outcome = f.Run.RunToEnd(120);
        Assert.True(outcome.Winner is 1 or 2, $"no winner after {outcome.Seconds:0} s ({outcome.Alive1} vs {outcome.Alive2})");
        Assert.True(outcome.Seconds < 120);
        var all = f.Manager.P_SpawnedUnitsTeam1.Concat(f.Manager.P_SpawnedUnitsTeam2).ToList();
        Assert.Equal(20, all.Count);
        // A death signalled twice, or not at all, would make these numbers differ.
        Assert.Equal(all.Count(u => !u.Alive), events);
        Assert.Equal(outcome.Winner == 1 ? 0 : outcome.Alive1 + 0, outcome.Winner == 1 ? outcome.Alive2 : outcome.Alive1);
    }

    [Fact]
    public void A_battle_of_one_of_every_kind_on_each_side_ends_with_a_winner()
    {
        using var f = new BattleFixture(seed: 5);
        var layout = new UnitLayout();
        var kinds = Content.UnitCatalog.All.ToList();
        for (int i = 0; i < kinds.Count; i++)
        {
            // Nine to a rank, 5 m apart: kind 10 is in rank 1, place 1, so x = 19 and z = -15.
            // Team 1 gets the mirrored x.
            var at = new Vector3(14f + (i / 9) * 5f, 0, ((i % 9) - 4) * 5f);
            layout.SetTile(new Unit(kinds[i].Path, 1, new Vector3(-at.X, 0, at.Z), Armies.Facing(1)));
            layout.SetTile(new Unit(kinds[i].Path, 2, at, Armies.Facing(2)));
        }
        f.Run.Start(layout);
        Assert.Equal(2 * kinds.Count, f.Manager.P_SpawnedUnitsTeam1.Count() + f.Manager.P_SpawnedUnitsTeam2.Count());
        var outcome = f.Run.RunToEnd(300);
        Assert.True(outcome.Winner is 1 or 2, $"no winner after {outcome.Seconds:0} s ({outcome.Alive1} against {outcome.Alive2})");
    }

    [Fact]
    public void The_same_seed_replays_the_same_battle()
    {
        BattleOutcome Once()
        {
            // Disposed before Once returns, so the second battle starts on a fresh fixture.
            using var f = new BattleFixture(seed: 11);
            f.Run.Start(Armies.Ranks(12, spacing: 1.6f, gap: 8f));
            return f.Run.RunToEnd(40);
        }
        Assert.Equal(Once(), Once());
    }
}
