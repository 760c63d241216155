namespace Brawlfield.Engine.Tests;

public class AudioTests
{
    private static AudioClip Tone(float seconds, float hz = 440) =>
        AudioClip.FromSamples("tone", Enumerable.Range(0, (int)(seconds * 44100)).Select(i => MathF.Sin(MathF.Tau * hz * i / 44100) * 0.5f).ToArray());

    private static (HeadlessHost Host, AudioModule Audio, AudioSource Source) Make()
    {
        var host = new HeadlessHost();
        var audio = host.Runtime.AddModule(new AudioModule(openDevice: false));
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        return (host, audio, src);
    }

    [Fact]
    public void Without_a_device_sources_keep_their_play_state_on_real_time()
    {
        var (host, audio, src) = Make();
        using var _ = host;
        Assert.False(audio.DeviceReady);
        src.Clip = Tone(0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.18f, 0.22f);
        src.Pause();
        host.RunSeconds(1f);                                   // paused: the clip does not advance
        Assert.True(src.IsPaused); Assert.False(src.IsPlaying);
        src.UnPause();
        host.RunSeconds(0.25f);
        Assert.True(src.IsPlaying);
        host.Runtime.Time.TimeScale = 0;                       // sound runs on real time, not game time
        host.RunSeconds(0.1f);
        Assert.False(src.IsPlaying);                            // 0.55 s of play > 0.5 s clip
        src.Loop = true; src.Play();
        host.RunSeconds(1.3f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_stop_with_their_source()
    {
        var (host, audio, src) = Make();
        using var _ = host;
        var clip = Tone(0.3f);
        src.PlayOneShot(clip); src.PlayOneShot(clip); src.PlayOneShot(clip, 0.5f);
        host.RunFrames(1);
        Assert.Equal(3, audio.VoiceCount);
        Assert.True(src.IsPlaying);
        src.Stop();
        host.RunFrames(1);
        Assert.Equal(0, audio.VoiceCount);
        src.PlayOneShot(clip);
        host.RunSeconds(0.4f);
        Assert.False(src.IsPlaying);                            // ended by itself
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void Source_on_an_object_without_an_audio_module_keeps_its_state()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = Tone(0.1f);
        src.Play(); host.RunFrames(3);
        Assert.True(src.IsPlaying);
        src.Pause(); Assert.True(src.IsPaused);
        src.Stop(); Assert.False(src.IsPlaying);
    }

    [Theory]
    // source position (listener at origin facing +z, right = +x), blend, expected left, right
    [InlineData(0, 0, 10, 0f, 1f, 1f)]            // 2D: full on both ears wherever it is
    [InlineData(0, 0, 0.5f, 1f, 1f, 1f)]          // inside the minimum distance, straight ahead
    [InlineData(0, 0, 4, 1f, 0.25f, 0.25f)]       // min/distance
    [InlineData(4, 0, 0, 1f, 0.05f, 0.25f)]       // to the right: the left ear gets less
    [InlineData(-4, 0, 0, 1f, 0.25f, 0.05f)]
    [InlineData(0, 0, 600, 1f, 0.002f, 0.002f)]   // past the maximum distance: the level it had there
    [InlineData(4, 0, 0, 0.5f, 0.525f, 0.625f)]   // half 3D
    public void Spatial_gains_attenuate_with_distance_and_pan_to_the_side(float x, float y, float z, float blend, float left, float right)
    {
        var (l, r) = AudioSpatial.Gains(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, blend, 1, 500);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Theory]
    // minimum and maximum distance, distance straight ahead, expected level
    [InlineData(2.5f, 3f, 1f, 1f)]          // inside the minimum distance: full
    [InlineData(2.5f, 3f, 2.5f, 1f)]
    [InlineData(2.5f, 3f, 2.75f, 0.9091f)]  // min/distance
    [InlineData(2.5f, 3f, 3f, 0.8333f)]     // at the maximum
    [InlineData(2.5f, 3f, 10f, 0.8333f)]    // beyond it: held, not silent
    [InlineData(2.5f, 3f, 1e6f, 0.8333f)]
    [InlineData(3f, 60f, 30f, 0.1f)]
    [InlineData(3f, 60f, 59f, 0.0508f)]     // no extra fade before the maximum
    [InlineData(3f, 60f, 200f, 0.05f)]
    [InlineData(4f, 2f, 8f, 1f)]            // a maximum below the minimum counts as the minimum: full throughout
    [InlineData(0f, 10f, 0.0005f, 1f)]      // a zero minimum: full at the ear itself
    public void Sounds_are_full_inside_the_minimum_distance_fade_as_min_over_distance_and_hold_beyond_the_maximum(float min, float max, float dist, float level)
    {
        var (l, r) = AudioSpatial.Gains(new Vector3(0, 0, dist), Vector3.Zero, Vector3.UnitX, 1, min, max);
        Assert.Equal(level, l, 3);
        Assert.Equal(level, r, 3);
    }

    [Fact]
    public void The_fall_off_never_rises_and_has_no_step()
    {
        float prev = 1;
        for (float d = 0; d < 30; d += 0.01f)
        {
            float g = AudioSpatial.Gains(new Vector3(0, 0, d), Vector3.Zero, Vector3.UnitX, 1, 2, 8).Left;
            Assert.InRange(prev - g, 0, 0.006f);
            prev = g;
        }
        Assert.Equal(0.25f, prev, 4);
    }

    [Theory]
    [InlineData(float.NaN, 1f, 1f, 500f, 0f)]                      // a source at no real place: silent
    [InlineData(float.PositiveInfinity, 1f, 1f, 500f, 0.002f)]     // infinitely far: the level at the maximum
    [InlineData(4f, float.NaN, 1f, 500f, 1f)]                      // no blend given: 2D
    [InlineData(4f, 1f, float.NaN, 500f, 0.00025f)]                // no minimum: the smallest one
    [InlineData(4f, 1f, 1f, float.NaN, 0.25f)]                     // no maximum: min/distance all the way
    [InlineData(4f, 1f, 1f, float.PositiveInfinity, 0.25f)]
    public void Non_finite_input_gives_finite_gains(float dist, float blend, float min, float max, float level)
    {
        var (l, r) = AudioSpatial.Gains(new Vector3(0, 0, dist), Vector3.Zero, Vector3.UnitX, blend, min, max);
        Assert.Equal(level, l, 5);
        Assert.Equal(level, r, 5);
    }

    [Fact]
    public void The_mix_pans_a_3D_source_toward_the_ear_on_its_side()
    {
        var (host, audio, src) = Make();
        using var _ = host;
        var ear = new GameObject("camera");
        ear.AddComponent<AudioListener>();
        ear.Transform.Rotation = Maths.Euler(new Vector3(0, 90, 0));   // facing +x: its right is -z
        src.Transform.Position = new Vector3(0, 0, -3);                  // to the listener's right
        src.SpatialBlend = 1; src.Clip = Tone(1f); src.Loop = true;
        src.Play();
        host.RunFrames(1);
        var buf = new float[2 * 2048];
        audio.Mix(buf);
        double el = 0, er = 0;
        for (int i = 0; i < 2048; i++) { el += buf[2 * i] * buf[2 * i]; er += buf[2 * i + 1] * buf[2 * i + 1]; }
        Assert.True(er > 10 * el, $"right {er} vs left {el}");
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void A_source_beyond_its_maximum_distance_is_still_heard_in_the_mix()
    {
        var (host, audio, src) = Make();
        using var _ = host;
        new GameObject("camera").AddComponent<AudioListener>();
        src.SpatialBlend = 1; src.MinDistance = 2.5f; src.MaxDistance = 3; src.Clip = Tone(1f); src.Loop = true;
        double Rms(float z)
        {
            src.Transform.Position = new Vector3(0, 0, z);
            host.RunFrames(30);                              // gains glide to the new level
            var buf = new float[2 * 2048];
            audio.Mix(buf);
            return Math.Sqrt(buf.Sum(v => (double)v * v) / buf.Length);
        }
        src.Play();
        double near = Rms(1), far = Rms(40);
        Assert.True(near > 0.1, $"near {near}");
        Assert.Equal(2.5 / 3, far / near, 2);
    }
}
