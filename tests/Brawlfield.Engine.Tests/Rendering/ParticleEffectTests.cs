namespace Brawlfield.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect> setup)
    {
        var go = host.Scene.CreateObject("Fx");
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
        host.RunFrames(10);                 // past the duration: stopped, no repeat
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Looping_rate_emission_keeps_a_steady_count_and_Stop_can_clear()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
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
        var fx = Make(host, f => { f.PlayOnAwake = false; f.ConeAngle = 10; f.SpeedMin = f.SpeedMax = 5; f.LifetimeMin = f.LifetimeMax = 10; f.Gravity = 1; });
        Assert.False(fx.IsPlaying);
        fx.Emit(20);
        Assert.Equal(20, fx.AliveCount);
        host.RunFrames(5);                           // 0.1 s: mostly upward
        foreach (var p in fx.Positions) Assert.True(p.Y > 0.3f && MathF.Abs(p.X) < 0.2f && MathF.Abs(p.Z) < 0.2f, p.ToString());
        host.RunSeconds(1.5f);                       // up at 5 m/s, down under gravity: falling by now
        foreach (var p in fx.Positions) Assert.True(p.Y < 0.3f, p.ToString());
        host.Runtime.Time.TimeScale = 0;
        var before = fx.Positions[0];
        host.RunFrames(10);
        Assert.Equal(before, fx.Positions[0]);
    }
}
