/*
 * Checks particle effects, trails and the animator by stepping a HeadlessHost and reading
 * component state after a known number of frames. The host's fixed frame time turns frame counts
 * into seconds: at 0.05, ten frames are half a second, and the expected values are worked out from
 * that. Each test builds its own host and disposes it, so no state passes between tests. The
 * particle tests go through Make, which sets an effect up before it wakes, and the animator tests
 * share the two-state graph built by Controller.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect> setup)
    {
        var go = host.Scene.CreateObject("Fx");
        // Holding the object inactive delays the component's wake-up until setup has run;
        // otherwise playback could start before the bursts and lifetimes are set.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        setup(fx);
        go.SetActive(true);   // wakes up: plays on awake with the settings above
        return fx;
    }

    [Fact]
    public void Bursts_fire_once_at_their_time_and_particles_die_after_their_lifetime()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var fx = Make(host, f =>
        {
            f.Duration = 1; f.Bursts = new[] { (0.5f, 7), (0f, 5) };   // out of order on purpose
            f.LifetimeMin = f.LifetimeMax = 0.3f;
        });
        Assert.True(fx.IsPlaying);
        host.RunFrames(1);                  // t = 0.05: the burst at 0
        Assert.Equal(5, fx.AliveCount);
        host.RunFrames(8);                  // t = 0.45: those died at 0.3, the second burst not yet
        Assert.Equal(0, fx.AliveCount);
        host.RunFrames(2);                  // t = 0.55
        Assert.Equal(7, fx.AliveCount);
        // 21 frames make 1.05 s, past the duration of 1, and the seven born near 0.5 s ended at
        // about 0.8 s, so nothing plays and nothing lives.
        host.RunFrames(10);                 // past the duration: stopped, no repeat
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Looping_rate_emission_keeps_a_steady_count_and_Stop_can_clear()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // Three seconds span six cycles of 0.5 s, so playing on depends on Loop. Births and deaths
        // balance at 100 per second × 1 s = 100 particles.
        var fx = Make(host, f => { f.Loop = true; f.Duration = 0.5f; f.EmissionRate = 100; f.LifetimeMin = f.LifetimeMax = 1f; });
        host.RunSeconds(3);
        Assert.True(fx.IsPlaying);
        Assert.InRange(fx.AliveCount, 95, 101);   // rate × lifetime
        fx.Stop();
        host.RunSeconds(0.5f);
        Assert.InRange(fx.AliveCount, 40, 55);     // no new ones; the older half died
        fx.Stop(clear: true);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Particles_fly_within_the_cone_and_fall_with_gravity_on_game_time()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // PlayOnAwake off leaves Emit as the only source, and a 10 s life outlasts the test, so
        // all 20 particles stay to be measured.
        var fx = Make(host, f => { f.PlayOnAwake = false; f.ConeAngle = 10; f.SpeedMin = f.SpeedMax = 5; f.LifetimeMin = f.LifetimeMax = 10; f.Gravity = 1; });
        Assert.False(fx.IsPlaying);
        fx.Emit(20);
        Assert.Equal(20, fx.AliveCount);
        host.RunFrames(5);                           // 0.1 s: mostly upward
        // Without gravity, 0.1 s at 5 m/s gives at most 0.5 up, and 10 degrees off the axis gives
        // 5 × sin 10° × 0.1 ≈ 0.09 sideways.
        foreach (var p in fx.Positions) Assert.True(p.Y > 0.3f && MathF.Abs(p.X) < 0.2f && MathF.Abs(p.Z) < 0.2f, p.ToString());
        host.RunSeconds(1.5f);                       // up at 5 m/s, down under gravity: falling by now
        // 1.6 s at 5 m/s would lift them to about 8 without gravity, so a height under 0.3 shows
        // the pull.
        foreach (var p in fx.Positions) Assert.True(p.Y < 0.3f, p.ToString());
        host.Runtime.Time.TimeScale = 0;
        var before = fx.Positions[0];
        host.RunFrames(10);
        Assert.Equal(before, fx.Positions[0]);
    }
}

public class TrailRendererTests
{
    [Fact]
    public void Trail_keeps_points_for_its_time_and_stops_adding_when_not_emitting()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = host.Scene.CreateObject("Arrow");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        // 30 frames are 0.6 s, three times the trail's time, so the oldest points have expired
        // before the count is checked.
        for (int i = 0; i < 30; i++) { go.Transform.Position = new Vector3(i * 0.5f, 0, 0); host.RunFrames(1); }
        Assert.InRange(trail.PointCount, 10, 12);    // 0.2 s of frames at 50 per second
        trail.Emitting = false;
        host.RunFrames(15);
        Assert.Equal(0, trail.PointCount);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Idle lifts Body by 1 in a second and loops; Attack turns it 90 degrees in 0.5 s and holds.
    /// One flag drives both transitions, so Attack is left as soon as attacking is false.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle").Position("Body", (0, Vector3.Zero), (1, new Vector3(0, 1, 0)));
        var attack = new AnimationClip("attack", loop: false).Rotation("Body", (0, Vector3.Zero), (0.5f, new Vector3(0, 90, 0)));
        return new AnimatorController()
            .AddState("Idle", idle)
            .AddState("Attack", attack)
            .AddTransition("Idle", "Attack", "attacking", true)
            .AddTransition("Attack", "Idle", "attacking", false);
    }

    [Fact]
    public void Boolean_parameters_switch_states_and_clips_drive_the_named_child()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = host.Scene.CreateObject("Cart");
        var body = new GameObject("Body", go.Transform).Transform;
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        Assert.Equal("Idle", anim.CurrentState);

        host.RunFrames(10);                                    // 0.5 s into the looping idle
        Assert.Equal(0.5f, body.LocalPosition.Y, 3);
        host.RunFrames(12);                                    // 1.1 s: looped around
        Assert.Equal(0.1f, body.LocalPosition.Y, 3);

        anim.SetBool("attacking", true);
        Assert.True(anim.GetBool("attacking"));
        host.RunFrames(20);                                    // 1 s into a 0.5 s clip that holds its end
        Assert.Equal("Attack", anim.CurrentState);
        Assert.Equal(90f, Maths.ToEuler(body.LocalRotation).Y, 2);

        anim.SetBool("attacking", false);
        host.RunFrames(1);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Speed_scales_playback_and_Play_jumps_to_a_named_state()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = host.Scene.CreateObject("Holder");
        var body = new GameObject("Body", go.Transform).Transform;
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        anim.Speed = 0.5f;
        host.RunFrames(10);                                    // 0.5 s at half speed
        Assert.Equal(0.25f, body.LocalPosition.Y, 3);

        anim.SetBool("attacking", true);                      // else the controller leaves Attack at once
        anim.Play("Attack");
        Assert.Equal("Attack", anim.CurrentState);
        Assert.Equal(0f, anim.StateTime);
        anim.Play("Nope");
        Assert.Equal("Attack", anim.CurrentState);
        Assert.True(host.Runtime.Log.Contains("Nope"));

        // A copy keeps the parameters, starts from the default state (and so moves on to Attack) and animates its own child.
        var bodyTurn = body.LocalRotation;
        var copy = GameObject.Instantiate(go);
        var copyBody = copy.Transform.Find("Body")!;
        // Resetting the pose makes the later check meaningful: a turn seen after one frame must
        // come from the copy's own animator.
        copyBody.LocalRotation = Quaternion.Identity;
        host.RunFrames(1);
        Assert.Equal("Attack", copy.GetComponent<Animator>()!.CurrentState);
        Assert.NotEqual(Quaternion.Identity, copyBody.LocalRotation);
        // One frame advances the clip by 0.05 × 0.5 = 0.025 s; at 90 degrees per 0.5 s that is 4.5
        // degrees, within the limit of 10.
        Assert.True(Maths.Angle(bodyTurn, body.LocalRotation) < 10f);   // the original moved on by one frame only
    }
}
