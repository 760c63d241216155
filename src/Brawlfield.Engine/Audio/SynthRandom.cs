namespace Brawlfield.Engine;

/// <summary>Deterministic noise and ranges for sound recipes (xorshift), seeded from a sound's name and variant.</summary>
public sealed class SynthRandom
{
    private uint _s;

    public SynthRandom(string name, int variant)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        _s = (h ^ (uint)(variant * 0x9E3779B9)) | 1;
    }

    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>A value in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * (Next() >> 8) * (1f / 16777216f);
    /// <summary>White noise in [−1, 1).</summary>
    public float Noise() => Range(-1, 1);
}
