using System.Numerics;
using Brawlfield.Engine;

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
    [InlineData(0, 0, 600, 1f, 0f, 0f)]           // past the maximum distance: silent
    [InlineData(4, 0, 0, 0.5f, 0.525f, 0.625f)]   // half 3D
    public void Spatial_gains_attenuate_with_distance_and_pan_to_the_side(float x, float y, float z, float blend, float left, float right)
    {
        var (l, r) = AudioSpatial.Gains(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, blend, 1, 500);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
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
}
