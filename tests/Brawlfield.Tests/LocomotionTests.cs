/*
 * Checks how soldiers stand, walk, get knocked down and turn in the running physics simulation.
 * The tests place units through BattleFixture, step frames and read the PhysicsAnimation of each
 * unit. Limits are tolerances rather than exact values, apart from the stun time, which follows a
 * formula.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class LocomotionTests
{
    /// <summary>
    /// Degrees between the torso and upright, 0 when it stands straight. The torso's up direction
    /// is its negative Right axis, so using Transform.Up here would measure the wrong thing.
    /// </summary>
    private static float Tilt(PhysicsAnimation a) => Maths.Angle(-a.torso!.Transform.Right, Vector3.UnitY);

    [Fact]
    public void Soldiers_stand_walk_toward_their_enemy_and_stay_upright()
    {
        using var f = new BattleFixture(seed: 3);
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-14, 0, 0)), (UnitID.Crusaders_Footman, 2, new Vector3(14, 0, 3)),
                            (UnitID.Asia_Samurai, 1, new Vector3(-14, 0, 4)), (UnitID.Napoleon_Boxer, 2, new Vector3(14, 0, -4)));
        var start = units.Select(u => u.Position).ToArray();
        float worst = 0;
        int groundedFrames = 0, frames = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            // The first 50 frames are left out while the bodies settle. The other 250 frames with
            // 4 units give 1000 samples, of which more than 950 must be grounded.
            if (i < 50) continue;
            foreach (var u in units)
            {
                worst = MathF.Max(worst, Tilt(u.anim!));
                frames++;
                if (u.anim!.grounded) groundedFrames++;
            }
        }
        Assert.True(worst < 35f, $"worst torso tilt {worst:0.0} degrees");
        Assert.True(groundedFrames > frames * 0.95, $"grounded {groundedFrames}/{frames}");
        for (int i = 0; i < units.Count; i++)
        {
            // The absolute value serves both teams, as team 1 walks toward +x and team 2 toward
            // -x.
            float travelled = MathF.Abs(units[i].Position.X - start[i].X);
            Assert.True(travelled > 3f, $"{units[i].Name} moved {travelled:0.00} m toward the enemy");
            Assert.True(units[i].Position.Y > 1f, $"{units[i].Name} torso height {units[i].Position.Y:0.00}");
        }
    }

    [Theory]
    [InlineData(UnitID.Viking_Axe, 11f, 1.3f)]
    [InlineData(UnitID.Viking_Axe, 6f, 0f)]
    [InlineData(UnitID.Napoleon_SuperBoxer, 11f, 0f)]   // 300 health or more: never knocked down by speed
    public void A_hard_throw_stuns_by_the_knock_down_formula(UnitID kind, float speed, float expectedStun)
    {
        using var f = new BattleFixture();
        var units = f.Start((kind, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        var anim = units[0].anim!;
        anim.state = 0;                                 // stands without walking
        f.Seconds(1.5f);
        Assert.True(anim.grounded, $"not standing: torso at {anim.torso!.Position}, tilt {Maths.Angle(-anim.torso.Transform.Right, Vector3.UnitY):0}, stun {anim.stunTime:0.00}");
        // The timer keeps counting below zero, so an unstunned unit is recognised by a value that
        // is not positive and lower than this one.
        float before = anim.stunTime;
        anim.torso!.Velocity = new Vector3(speed, 0, 0);
        f.Frames(1);                                    // the stand step reads the speed; the frame step then counts 0.02 s off
        if (expectedStun > 0) Assert.Equal(expectedStun * anim.stunMultiplier - 0.02f, anim.stunTime, 0.01f);
        else Assert.True(anim.stunTime <= 0 && anim.stunTime < before, $"stun {anim.stunTime}");
    }

    [Fact]
    public void A_target_straight_behind_gives_no_forward_drive()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(0, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(-30, 0, 0)));
        // The drive factor means nothing until a target is chosen and its direction worked out, so
        // wait for both.
        Assert.True(f.Host.RunUntil(() => units[0].target.IsAlive() && units[0].enemyDir != Vector3.Zero, 5));
        f.Frames(1);
        Assert.True(units[0].anim!.TurnMultiplier < 0.1f, $"drive factor {units[0].anim!.TurnMultiplier:0.00}");
    }
}
