/*
 * Checks battle statistics from three sides: totals of a simulated battle against its soldiers and
 * damage events, exact results for a short list of handmade events, and the strength chart on the
 * end screen. The first and last run ranks of soldiers to the end through BattleFixture. The
 * middle one uses the fixture only to get real soldiers, then passes its own events straight to
 * BattleStats.From, so its numbers do not depend on how a fight goes.
 */
using Brawlfield.Cameras;
using Brawlfield.Content;

namespace Brawlfield.Tests;

public class BattleStatsTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_statistics_of_a_battle_add_up(int seed)
    {
        using var f = new BattleFixture(seed);
        f.Run.Start(Armies.Ranks(16, spacing: 1.6f, gap: 8f));
        var outcome = f.Run.RunToEnd(90);
        var stats = BattleStats.Current(outcome.Seconds)!;
        var soldiers = f.Manager.P_SpawnedUnitsTeam1.Concat(f.Manager.P_SpawnedUnitsTeam2).ToList();
        var events = FightEventsTracker.Instance!.P_AllDamageEvents;

        // A team's kills are the other team's losses, including deaths that no enemy caused. Those
        // have no soldier to credit, which is why UncreditedKills appears in the sum over kinds
        // below.
        Assert.Equal(stats.Team2.Totals.Lost, stats.Team1.Totals.Kills);
        Assert.Equal(stats.Team1.Totals.Lost, stats.Team2.Totals.Kills);
        Assert.Equal(soldiers.Count(u => !u.Alive), stats.Team1.Totals.Lost + stats.Team2.Totals.Lost);
        Assert.Equal(stats.Team1.Totals.Lost + stats.Team2.Totals.Lost, stats.Deaths.Count);
        foreach (var team in new[] { stats.Team1, stats.Team2 })
        {
            var kinds = team.Kinds.Values;
            Assert.Equal(8, team.Totals.Fielded);
            Assert.Equal(team.Totals.Fielded, kinds.Sum(k => k.Fielded));
            Assert.Equal(team.Totals.Lost, kinds.Sum(k => k.Lost));
            Assert.Equal(team.Totals.Kills, kinds.Sum(k => k.Kills) + team.UncreditedKills);
            // Damage is a sum of floats added up in different groupings, so these totals are
            // compared within a tolerance and not exactly.
            Assert.Equal(team.Totals.DamageTaken, kinds.Sum(k => k.DamageTaken), 0.5f);
            Assert.Equal(team.Totals.DamageTaken, team.Totals.TakenBySource.Values.Sum(), 0.5f);
            Assert.Equal(team.Totals.DamageDealt, team.Totals.DealtBySource.Values.Sum(), 0.5f);
            var cost = soldiers.Where(u => u.team == team.Team).Sum(BattleStats.CostOf);
            Assert.Equal(cost, team.Totals.MoneySpent);
            Assert.Equal(cost, kinds.Sum(k => k.MoneySpent));
        }
        Assert.Equal(events.Sum(e => e.P_Amount), stats.Team1.Totals.DamageTaken + stats.Team2.Totals.DamageTaken, 1f);
        // Damage dealt to enemies plus damage to one's own side never exceeds what was taken.
        Assert.True(stats.Team1.Totals.DamageDealt <= stats.Team2.Totals.DamageTaken + 0.5f);
        Assert.True(stats.Team2.Totals.DamageDealt <= stats.Team1.Totals.DamageTaken + 0.5f);
        Assert.NotNull(stats.Top);
        // A negative Killer means nobody is credited, so such deaths are left out before counting
        // kills per soldier. If no death has a killer, there is no highest count to compare and
        // the check is skipped.
        var credited = stats.Deaths.Where(d => d.Killer >= 0).GroupBy(d => d.Killer).ToList();
        if (credited.Count > 0) Assert.Equal(credited.Max(g => g.Count()), stats.Top!.Kills);
        // The timeline starts full and ends where the battle did.
        Assert.Equal((8, 8), (stats.Timeline[0].Alive1, stats.Timeline[0].Alive2));
        // Zipping the timeline with itself shifted by one pairs each sample with the next, so this
        // says that neither team's living count ever rises.
        Assert.True(stats.Timeline.Zip(stats.Timeline.Skip(1)).All(p => p.Second.Alive1 <= p.First.Alive1 && p.Second.Alive2 <= p.First.Alive2));
        var last = stats.Timeline[^1];
        Assert.Equal((outcome.Alive1, outcome.Alive2), (last.Alive1, last.Alive2));
        Assert.True(outcome.Seconds - last.Time <= 1.05f);
    }

    [Fact]
    public void A_kill_goes_to_the_last_enemy_who_hurt_the_victim_and_a_death_nobody_caused_still_counts_for_the_other_side()
    {
        using var f = new BattleFixture();
        // Start returns the soldiers in the order given here, so u[0] and u[1] are team 1 and u[2]
        // and u[3] are team 2. The expected deaths and top soldier below use these same indices.
        var u = f.Start((UnitID.Viking_Axe, 1, new Vector3(-30, 0, 0)), (UnitID.Crusaders_Peasant, 1, new Vector3(-30, 0, 6)),
            (UnitID.Viking_Axe, 2, new Vector3(30, 0, 0)), (UnitID.Greece_Farmer, 2, new Vector3(30, 0, 6)));
        f.Frames(1);
        // The fatal flag is set by hand, so a death in this test comes from the event list and not
        // from the soldier's actual health.
        DamageEvent Hit(float t, UnitHandler victim, UnitHandler? by, string source, float amount, bool fatal) =>
            new(source, amount, Vector3.Zero) { mTimeStamp = t, Victim = victim, Attacker = by, Fatal = fatal };
        var events = new List<DamageEvent>
        {
            Hit(1, u[2], u[0], "Axe", 40, false),      // team 1's axe hurts team 2's axe ...
            Hit(2, u[2], u[3], "Scythe", 70, true),    // ... whose own farmer finishes it: the kill is the axe's
            Hit(3, u[1], null, "", 100, true),         // team 1's peasant falls off the world: nobody's kill
            Hit(4, u[3], u[0], "Axe", 90, true),       // the axe again
            Hit(5, u[3], u[0], "Axe", 90, true),       // a dead soldier dies once
        };
        var stats = BattleStats.From(new[] { u[0], u[1] }, new[] { u[2], u[3] }, events, Array.Empty<StrengthSample>(), 5);
        Assert.Equal(2, stats.Team1.Totals.Kills);
        Assert.Equal(2, stats.Team2.Totals.Lost);
        Assert.Equal(1, stats.Team2.Totals.Kills);
        Assert.Equal(1, stats.Team2.UncreditedKills);
        Assert.Equal(1, stats.Team1.Totals.Lost);
        var axe = stats.Team1.Kinds["Viking/Axe"];
        Assert.Equal(2, axe.Kills);
        // 40 + 90 + 90: the blow on the already dead farmer still counts as damage, though it adds
        // no second kill or death.
        Assert.Equal(220f, axe.DamageDealt);
        // The farmer's 70 on its own axe is booked as friendly damage only, so the team's
        // DamageDealt stays at 0.
        Assert.Equal(70f, stats.Team2.Totals.FriendlyDamage);
        Assert.Equal(0f, stats.Team2.Totals.DamageDealt);
        Assert.Equal(220f, stats.Team2.Totals.TakenBySource["Axe"]);
        Assert.Equal(100f, stats.Team1.Totals.TakenBySource[""]);
        Assert.Equal(new TopSoldier(0, 1, "Viking/Axe", 2, 220f, true), stats.Top);
        // Pairs of victim and killer in order of time. The first killer is 0, not the farmer 3 who
        // struck last, and the peasant's death has -1 for nobody.
        Assert.Equal(new[] { (2, 0), (1, -1), (3, 0) }, stats.Deaths.Select(d => (d.Victim, d.Killer)));
        Assert.Equal(axe.MoneySpent / 2f, axe.MoneyPerKill);
        // With no kills there is nothing to divide by, so the price per kill is null and not zero
        // or infinity.
        Assert.Null(stats.Team2.Kinds["Viking/Axe"].MoneyPerKill);
        using var json = System.Text.Json.JsonDocument.Parse(stats.ToJson());
        Assert.Equal(2, json.RootElement.GetProperty("teams").GetProperty("1").GetProperty("kills").GetInt32());
        Assert.Equal(3, json.RootElement.GetProperty("deaths").GetArrayLength());
    }

    [Fact]
    public void The_end_screen_charts_both_teams_strength_from_full_ranks_to_the_result()
    {
        using var f = new BattleFixture(seed: 3);
        f.Run.Start(Armies.Ranks(12, spacing: 1.6f, gap: 8f));
        var outcome = f.Run.RunToEnd(90);
        var chart = GameObject.FindObjectOfType<Brawlfield.Menus.StrengthChart>()!;
        Assert.True(chart.panel!.ActiveSelf);
        var (one, two) = (chart.team1!.Points, chart.team2!.Points);
        Assert.Equal(one.Count, two.Count);
        // Both axes are shares: X runs from 0 to 1 over the battle and Y is the part of the team
        // still alive, so both lines start at 1.
        Assert.Equal((0f, 1f, 1f), (one[0].X, one[0].Y, two[0].Y));
        Assert.Equal(1f, one[^1].X, 3);
        // Twelve soldiers make six a side, hence the division by 6: three survivors would end the
        // line at 0.5.
        Assert.Equal(outcome.Alive1 / 6f, one[^1].Y, 3);
        Assert.Equal(outcome.Alive2 / 6f, two[^1].Y, 3);
        Assert.Contains("lost", chart.caption!.Value);
    }
}
