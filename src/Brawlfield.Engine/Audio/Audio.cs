using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brawlfield.Engine;

/// <summary>Mono PCM samples in [−1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate) { Name = name; Samples = samples; SampleRate = sampleRate; }

    public string Name { get; set; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, samples, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";

    /// <summary>The clip as a 16-bit mono RIFF/WAVE file.</summary>
    public byte[] ToWav()
    {
        int n = Samples.Length;
        var bytes = new byte[44 + 2 * n];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + 2 * n); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(2 * n);
        foreach (var s in Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        return bytes;
    }

}

/// <summary>The ears of the scene: 3D sounds are attenuated and panned from this node. Put one on the main camera.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() { if (Runtime is { } rt) AudioRegistry.For(rt).Listeners.Add(this); }
    protected internal override void OnDisable() { if (Runtime is { } rt) AudioRegistry.For(rt).Listeners.Remove(this); }

    /// <summary>The listener sounds are heard from: the one on the main camera, else the first enabled one.</summary>
    public static AudioListener? Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            AudioListener? first = null;
            foreach (var l in AudioRegistry.For(rt).Listeners)
            {
                if (!l.IsActiveAndEnabled) continue;
                first ??= l;
                if (Camera.Main is { } cam && l.GameObject == cam.GameObject) return l;
            }
            return first;
        }
    }
}

/// <summary>
/// Plays clips from its node. <see cref="SpatialBlend"/> 0 plays flat on both ears; 1 attenuates with
/// distance from the listener (full up to <see cref="MinDistance"/>, then falling as MinDistance/distance,
/// and beyond <see cref="MaxDistance"/> holding the level it had there) and pans to the side the sound comes from. One-shots overlap and
/// follow the source; <see cref="Stop"/> and <see cref="Pause"/> act on all of them. Without a sound
/// device nothing is heard but the play state advances on real time the same way.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    /// <summary>Kept for the game's settings; the mixer does not shift pitch with speed.</summary>
    public float DopplerLevel = 1f;
    public bool Mute;

    [NonCopied] internal bool Paused;
    [NonCopied] internal int ActiveVoices;
    [NonCopied] internal bool MainPlaying;
    [NonCopied] internal double MainPosition;   // seconds into the clip of the main voice

    /// <summary>True while the clip (or a one-shot) plays and the source is not paused.</summary>
    public bool IsPlaying => ActiveVoices > 0 && !Paused;
    public bool IsPaused => Paused && ActiveVoices > 0;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => (float)MainPosition;

    private AudioModule? Module => Runtime?.GetModule<AudioModule>();

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip == null) return;
        Paused = false;
        if (Module is { } m) m.StartMain(this, Clip);
        else { MainPlaying = true; ActiveVoices = Math.Max(ActiveVoices, 1); }
    }

    /// <summary>Plays <paramref name="clip"/> once, on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Module is { } m) { Paused = false; m.StartOneShot(this, clip, volumeScale); }
    }

    public void Stop()
    {
        Paused = false;
        Module?.StopSource(this);
        MainPlaying = false; ActiveVoices = 0; MainPosition = 0;
    }

    public void Pause() { if (ActiveVoices > 0) Paused = true; }
    public void UnPause() => Paused = false;

    protected internal override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }
    protected internal override void OnDisable() => Stop();
}

internal sealed class AudioRegistry
{
    private static readonly ConditionalWeakTable<Runtime, AudioRegistry> All = new();
    public static AudioRegistry For(Runtime rt) => All.GetValue(rt, static _ => new AudioRegistry());
    public readonly List<AudioListener> Listeners = new();
}

/// <summary>Distance attenuation and stereo pan of a 3D sound.</summary>
public static class AudioSpatial
{
    /// <summary>How far toward the far ear a sound fully to one side is cut (0 none, 1 silent far ear).</summary>
    public const float PAN_DEPTH = 0.8f;

    /// <summary>
    /// Left and right gains of a source at <paramref name="source"/> heard from <paramref name="ear"/>
    /// whose right-hand direction is <paramref name="earRight"/>. The level is full inside
    /// <paramref name="minDistance"/>, falls as minDistance/distance beyond it, and past
    /// <paramref name="maxDistance"/> stays at the level it had there (minDistance/maxDistance), so a
    /// source far away is quiet but never silent. Non-finite input gives finite gains.
    /// </summary>
    public static (float Left, float Right) Gains(Vector3 source, Vector3 ear, Vector3 earRight, float spatialBlend, float minDistance, float maxDistance)
    {
        float blend = Maths.Clamp01(spatialBlend);
        if (!(blend > 0)) return (1, 1);
        var d = source - ear;
        float dist = d.Length();
        float min = minDistance > 1e-3f ? minDistance : 1e-3f;
        float max = float.IsNaN(maxDistance) ? float.PositiveInfinity : MathF.Max(maxDistance, min);
        float att = float.IsNaN(dist) ? 0f : dist <= min ? 1f : min / MathF.Min(dist, max);
        float x = dist > 1e-4f && float.IsFinite(dist) ? Maths.Clamp(Vector3.Dot(d / dist, earRight), -1, 1) : 0;
        if (float.IsNaN(x)) x = 0;
        float l3 = att * (x > 0 ? 1 - PAN_DEPTH * x : 1), r3 = att * (x < 0 ? 1 + PAN_DEPTH * x : 1);
        return (1 + (l3 - 1) * blend, 1 + (r3 - 1) * blend);
    }
}
