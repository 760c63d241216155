namespace Brawlfield.Engine;

/// <summary>
/// Mono samples at <see cref="SoundSynth.RATE"/> that instruments add into. A looping buffer wraps
/// what runs past its end round to the start (so note and echo tails of a loop join up seamlessly);
/// a one-shot buffer drops it.
/// </summary>
public sealed class SynthBuffer
{
    public SynthBuffer(float seconds, bool loop = false)
    {
        Samples = new float[Math.Max(1, (int)(seconds * SoundSynth.RATE))];
        Loops = loop;
    }

    public float[] Samples { get; }
    public bool Loops { get; }
    public int Length => Samples.Length;

    /// <summary>Adds <paramref name="v"/> to sample <paramref name="i"/> (ignored before the start).</summary>
    public void Add(int i, float v)
    {
        if (i < 0) return;
        if (i >= Samples.Length) { if (!Loops) return; i %= Samples.Length; }
        Samples[i] += v;
    }
}
