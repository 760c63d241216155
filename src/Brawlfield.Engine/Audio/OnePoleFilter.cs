namespace Brawlfield.Engine;

/// <summary>A one-pole low-pass filter at <see cref="SoundSynth.RATE"/> (a mutable struct: keep it in a local or a field).</summary>
public struct OnePoleFilter
{
    private float _y;

    public float Low(float x, float cutoff)
    {
        float a = 1 - MathF.Exp(-MathF.Tau * cutoff / SoundSynth.RATE);
        _y += a * (x - _y);
        return _y;
    }
}
