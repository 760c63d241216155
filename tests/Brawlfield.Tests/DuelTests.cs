/*
 * Tests duels between two unit kinds at three levels: single rounds played to a finish by
 * Duel.PlayRound, the armies that Duel.CountFor and Duel.Layout make out of a budget, and the
 * table that BalanceLab.Run fills by pitting several kinds against each other. Kinds are named by
 * UnitID and turned into template paths or catalogue entries before use.
 */
using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

public class DuelTests
{
    private static string P(UnitID id) => Factions.PathOf(id);

    /// <summary>
    /// The same-kind duels that used to lock chest to chest for ever, mixed pairings that sometimes did,
    /// and the engines and machines that could not finish each other: two catapults or cannons whose
    /// shots met halfway or flew long, a chariot circling a soldier that walked after it.
    /// </summary>
    public static TheoryData<UnitID, UnitID> LockingPairings() => new()
    {
        { UnitID.Viking_Axe, UnitID.Viking_Axe },
        { UnitID.Viking_Viking, UnitID.Viking_Viking },
        { UnitID.Misc_DarkPeasant, UnitID.Misc_DarkPeasant },
        { UnitID.Asia_SamuraiMaster, UnitID.Asia_SamuraiMaster },
        { UnitID.Napoleon_Boxer, UnitID.Napoleon_Boxer },
        { UnitID.Crusaders_Footman, UnitID.Asia_Ninja },
        { UnitID.Greece_Farmer, UnitID.Greece_Spearman },
        { UnitID.Crusaders_Peasant, UnitID.Greece_Shield },
        { UnitID.Viking_Viking, UnitID.Misc_DarkPeasant },
        { UnitID.Greece_Spearman, UnitID.Asia_SamuraiMaster },
        { UnitID.Crusaders_Catapult, UnitID.Crusaders_Catapult },
        { UnitID.Napoleon_CannonCrew, UnitID.Napoleon_CannonCrew },
        { UnitID.Greece_Chariot, UnitID.Misc_DarkPeasant },
        { UnitID.Crusaders_Ballista, UnitID.Crusaders_Catapult },
    };

    [Theory]
    [MemberData(nameof(LockingPairings))]
    public void A_fight_of_two_soldiers_ends_before_its_time_with_either_on_either_side(UnitID a, UnitID b)
    {
        // The two rounds differ in both seed and round number. The round number decides the
        // arrangement, so a pairing that finishes in one placing but locks in the other is still
        // caught.
        for (int round = 0; round < 2; round++)
        {
            var r = Duel.PlayRound(P(a), 1, P(b), 1, seed: round, round: round);
            Assert.False(r.TimedOut, $"{a} against {b}, round {round}: still fighting after {r.Seconds:0} s");
        }
    }

    [Fact]
    public void A_mirror_duel_is_not_always_won_by_the_soldier_listed_second()
    {
        // Samurai trade blows in the same physics step; when the first one killed lost its blow, the
        // second-listed samurai won every seed.
        const UnitID kind = UnitID.Asia_Samurai;
        // Round 0 keeps kind A first in the layout on team 1; only the seed changes.
        var winners = new List<int>();
        for (int seed = 0; seed < 4; seed++) winners.Add(Duel.PlayRound(P(kind), 1, P(kind), 1, seed, round: 0).Winner);
        // One seed of the four that is not won by side 2 is enough. This shows that the listing
        // order does not settle the fight, not that the odds are even.
        Assert.Contains(winners, w => w != 2);
    }

    [Fact]
    public void Equal_money_buys_as_many_of_each_kind_as_the_budget_allows_formed_up_the_gap_apart()
    {
        foreach (var (cost, budget) in new[] { (20, 1000), (60, 1000), (350, 1000), (1000, 1000), (1100, 1000), (7, 100) })
        {
            int n = Duel.CountFor(cost, budget);
            // The count is the budget divided by the cost, rounded down: cost 60 and budget 1000
            // give 16, as 960 fits and 1020 does not. Cost 1100 gives 0, so a kind that is too
            // dear yields an empty side and no error.
            Assert.True(n * cost <= budget && (n + 1) * cost > budget, $"cost {cost}, budget {budget}: {n}");
        }
        var peasant = UnitCatalog.Get(UnitID.Crusaders_Peasant);
        var viking = UnitCatalog.Get(UnitID.Viking_Viking);
        int np = Duel.CountFor(peasant.Cost, 1000), nv = Duel.CountFor(viking.Cost, 1000);
        // Kind A plays on either team, and 3 - teamA gives the other team's number: 1 becomes 2
        // and 2 becomes 1.
        foreach (int teamA in new[] { 1, 2 })
        {
            var units = Duel.Layout(peasant.Path, np, viking.Path, nv, teamA).TilesArray;
            Assert.Equal(np + nv, units.Length);
            Assert.Equal(np, units.Count(u => u.LoadPath == peasant.Path && u.TeamIndex == teamA));
            Assert.Equal(nv, units.Count(u => u.LoadPath == viking.Path && u.TeamIndex == 3 - teamA));
            Assert.All(units, u => Assert.True(Battlefield.IsPlayable(u.RealPosition)));
            // Team 1 stands on the negative X side whichever kind it holds. Its foremost soldier
            // is half the gap from the middle, as is team 2's, so the front ranks are exactly GAP
            // apart.
            Assert.Equal(-Duel.GAP / 2, units.Where(u => u.TeamIndex == 1).Max(u => u.RealPosition.X), 3);
            Assert.Equal(Duel.GAP / 2, units.Where(u => u.TeamIndex == 2).Min(u => u.RealPosition.X), 3);
        }
    }

    [Fact]
    public void The_balance_lab_scores_every_pairing_once_and_the_scores_of_a_pair_add_up_to_one()
    {
        var kinds = new[] { UnitID.Crusaders_Peasant, UnitID.Viking_Axe, UnitID.Napoleon_Boxer }.Select(UnitCatalog.Get).ToList();
        var table = BalanceLab.Run(kinds, budget: 130, rounds: 2, seed: 0);
        for (int i = 0; i < kinds.Count; i++)
            for (int j = i + 1; j < kinds.Count; j++)
            {
                // Results are read with the lower index first. Score answers for both orders, and
                // the two answers are complementary.
                var d = table.Duels[i, j];
                Assert.Equal(2, d.Rounds);
                Assert.True(d.CountA * kinds[i].Cost <= 130 && d.CountB * kinds[j].Cost <= 130);
                Assert.Equal(1.0, table.Score(i, j) + table.Score(j, i), 6);
            }
        // Each pair shares out one point, so three kinds share 3 points. WinRate is a mean over
        // the two opponents, so the rates add up to 1.5, and multiplying by 2 gives the 3 back.
        Assert.Equal(kinds.Count * (kinds.Count - 1) / 2.0, Enumerable.Range(0, kinds.Count).Sum(i => table.WinRate(i)) * (kinds.Count - 1), 6);
        // One row per kind plus two further lines.
        Assert.Equal(kinds.Count + 2, table.MatrixLines().Count());
        // Every line must parse as JSON by itself, and the lines keep the order of the kinds
        // passed in.
        Assert.Equal(kinds.Select(k => k.Id.ToString()), table.KindLines().Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()));
    }
}
