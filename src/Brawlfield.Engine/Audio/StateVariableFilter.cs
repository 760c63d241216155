/*
 * Filters one sample per call and carries both integrators into the next, so each signal needs its
 * own instance, called once per sample.
 */
namespace Brawlfield.Engine;

/// <summary>State-variable filter (two integrators), run twice per sample for stability at high cutoffs.</summary>
public sealed class StateVariableFilter
{
    private const int RATE = SoundSynth.RATE;
    private float _low, _band;

    private void Run(float x, float cutoff, float q)
    {
        // RATE * 2 matches the two passes below; capping cutoff at RATE / 6 limits f to
        // 2·sin(π/12), about 0.52.
        float f = 2 * MathF.Sin(MathF.PI * MathF.Min(cutoff, RATE / 6f) / (RATE * 2));
        float damp = 1 / MathF.Max(0.5f, q);
        for (int k = 0; k < 2; k++)
        {
            float high = x - _low - damp * _band;
            _band += f * high;
            _low += f * _band;
        }
    }

    public float LowPass(float x, float cutoff, float q) { Run(x, cutoff, q); return _low; }
    public float BandPass(float x, float cutoff, float q) { Run(x, cutoff, q); return _band; }
}
