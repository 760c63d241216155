/*
 * Follows the chicken's behaviour in running battles, both as a loose bird and as part of a
 * farmer's flock. Each test starts two opposing units through BattleFixture. It then instantiates
 * a chicken and gives it a team with SetColors, or lets a farmer supply the birds. Frames of 0.02
 * s are stepped by hand, and positions, velocities or team counts are read in between.
 */
using Brawlfield.Combat;
using Brawlfield.Content;

namespace Brawlfield.Tests;

public class ChickenTests
{
    [Fact]
    public void A_chicken_charges_its_target_flees_straight_away_for_a_second_after_touching_it_then_charges_again()
    {
        using var f = new BattleFixture();
        // The team 1 soldier stands far off, so the bird placed at x = -7 meets the enemy at the
        // origin undisturbed.
        var units = f.Start((UnitID.Greece_Shield, 1, new Vector3(-60, 0, 30)), (UnitID.Misc_SuperPeasant, 2, new Vector3(0, 0, 0)));
        var copy = GameObject.Instantiate(Resources.Load(SpawnerTemplates.CHICKEN_PATH)!, new Vector3(-7, 0, 0), Quaternion.Identity);
        var agent = copy.GetComponent<UnitHandler>()!;
        agent.SetColors(1, true);
        var bird = copy.GetComponentInChildren<chicken>()!;
        var body = copy.GetComponentInChildren<Rigidbody>()!;
        f.Frames(1);
        // Huge health on both sides keeps either from dying before the bird has touched, fled and
        // returned.
        units[1].m_health = agent.m_health = 1e9f;                // neither gets hurt here

        // Flee above zero marks the touch, which must come within 400 frames, or 8 s.
        Assert.True(f.Host.RunUntil(() => bird.Flee > 0f, 400), "reaches and touches its target");
        Assert.Same(units[1].ownBox, agent.target);
        f.Frames(15);                                            // 0.3 s into the flight
        var away = body.Position - units[1].Position; away.Y = 0;
        var v = body.Velocity; v.Y = 0;
        // Height is left out, and a dot product of unit vectors above 0.5 means within 60 degrees
        // of straight away.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(away)) > 0.5f, $"runs away ({v} vs {away})");
        Assert.True(f.Host.RunUntil(() => bird.Flee <= 0f, 60), "for about a second");
        f.Frames(20);
        var to = units[1].Position - body.Position; to.Y = 0;
        v = body.Velocity; v.Y = 0;
        // Only the sign counts: any motion that closes the distance passes.
        Assert.True(Vector3.Dot(v, to) > 0f, "and comes back");
    }

    [Fact]
    public void A_chicken_death_is_not_counted_against_its_team()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Greece_Shield, 1, new Vector3(-60, 0, 30)), (UnitID.Viking_Axe, 2, new Vector3(60, 0, 0)));
        int counted = 0;
        EventManager.StartListening(GameEvents.DECREMENT_TEAM1, () => counted++);
        var copy = GameObject.Instantiate(Resources.Load(SpawnerTemplates.CHICKEN_PATH)!, new Vector3(0, 0, 0), Quaternion.Identity);
        var agent = copy.GetComponent<UnitHandler>()!;
        agent.SetColors(1, true);
        // Soldiers take no damage in their first second, so the blow has to wait until it is over.
        f.Seconds(1.2f);
        agent.TakeDamage(1000f, Vector3.Zero, "test", agent.Position);
        Assert.True(agent.dead);
        Assert.Equal(0, counted);
        // The one still alive is the shield bearer; the chicken's death did not lower the count.
        Assert.Equal(1, f.Manager.GetUnitsAliveForTeam(1));
    }

    [Fact]
    public void A_chicken_farmer_stays_back_while_his_flock_charges_and_the_flock_falls_with_him()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Asia_ChickenMan, 1, new Vector3(-15, 0, 0)), (UnitID.Misc_SuperPeasant, 2, new Vector3(15, 0, 0)));
        var farmer = units[0];
        var hens = farmer.GameObject.GetComponentsInChildren<chicken>();
        Assert.Equal(3, hens.Count);
        // The flock shares the farmer's handler, unlike the loose bird above, which has a
        // UnitHandler of its own.
        Assert.All(hens, h => Assert.Same(farmer, h.handler));
        f.Seconds(5f);
        float farmerX = farmer.Position.X;
        float henX = hens.Average(h => h.GetComponent<Rigidbody>()!.Position.X);
        Assert.True(henX > farmerX + 3f, $"the hens run ahead ({henX:0.0} vs {farmerX:0.0})");
        // The farmer may come at most 1.5 closer than his attack range.
        Assert.True(units[1].Position.X - farmerX > farmer.attackRange - 1.5f, "the farmer keeps his distance");
        farmer.TakeDamage(1e5f, Vector3.Zero, "test", farmer.Position);
        f.Frames(1);
        // One frame after his death no hen is left under the farmer.
        Assert.Empty(farmer.GameObject.GetComponentsInChildren<chicken>());
    }

    [Fact]
    public void The_big_chicken_farmer_lays_hens_of_his_team_while_he_fights()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-8, 0, 0)), (UnitID.Misc_ChickenManMan, 2, new Vector3(4, 0, 0)));
        f.Frames(2);
        units[0].m_health = 1e9f;                                  // the fight goes on
        // A set counts a hen once though it is found in many frames, and keeps those that have
        // since gone.
        var laid = new HashSet<UnitHandler>();
        // 600 frames of 0.02 s make the 12 s named in the message.
        for (int i = 0; i < 600; i++)
        {
            f.Frames(1);
            foreach (var u in GameObject.FindObjectsOfType<UnitHandler>())
                if (u.GameObject.Name == SpawnerTemplates.CHICKEN_PATH + "(Clone)") laid.Add(u);
        }
        Assert.True(laid.Count >= 2, $"{laid.Count} hens laid in 12 s");
        Assert.All(laid, h => Assert.Equal(2, h.team));
        Assert.Single(f.Manager.P_SpawnedUnitsTeam2);               // no team's list takes them in
    }
}
