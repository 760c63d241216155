/*
 * Holds and releases the P key over a running battle and checks that grip strength and body
 * interpolation follow the eased time scale.
 */
namespace Brawlfield.Tests;

public class SlowMotionTests
{
    [Fact]
    public void Holding_P_eases_time_toward_0_3_where_grips_hold_3_3_times_as_hard_and_bodies_interpolate()
    {
        using var f = new BattleFixture();
        var input = f.Runtime.AddModule(new InputModule());
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        f.Frames(2);
        var grip = units[0].GameObject.GetComponentInChildren<FixedJoint>()!;
        var fixer = grip.GameObject.GetComponent<JointFixer>()!;
        var body = units[0].anim!.torso!;
        Assert.Equal(units[0].holdStr, fixer.startF);

        input.State.SetKey(Key.P, true);
        f.Frames(5);                                            // 0.1 s of real time: the time constant
        // Each 0.02 s frame closes a fifth of the gap to 0.3, so five leave 0.3 + 0.7 × 0.8^5 ≈
        // 0.53.
        Assert.Equal(0.3f + 0.7f * MathF.Pow(0.8f, 5), f.Runtime.Time.TimeScale, 0.005f);
        // The break force is startF divided by the time scale, so at 0.53 a grip holds about 1.9
        // times as hard.
        Assert.Equal(fixer.startF / f.Runtime.Time.TimeScale, grip.BreakForce, 1f);
        Assert.False(body.Interpolate);                         // 0.53: still at or above half speed
        f.Frames(40);
        Assert.Equal(0.3f, f.Runtime.Time.TimeScale, 0.01f);
        Assert.Equal(fixer.startF / f.Runtime.Time.TimeScale, grip.BreakForce, 1f);
        Assert.True(body.Interpolate);

        input.State.SetKey(Key.P, false);
        f.Frames(60);
        Assert.Equal(1f, f.Runtime.Time.TimeScale, 0.01f);
        Assert.Equal(fixer.startF, grip.BreakForce, 1f);
        Assert.False(body.Interpolate);
    }
}
