using System.Collections.Concurrent;

namespace Brawlfield.Engine;

/// <summary>
/// Building blocks for sounds made in code (instruments are in <see cref="SynthInstruments"/>, filters
/// and buffers beside them): pitch, a band-limited saw, a small room reverb, and the last step that
/// turns a buffer into a normalised clip. The same recipe always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int RATE = 44100;
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> SharedClips = new();

    /// <summary>
    /// The clip <paramref name="render"/> makes, rendered once per process for each key and shared: for
    /// deterministic recipes that take long to render (music). The clip's samples must not be changed.
    /// </summary>
    public static AudioClip Shared(string key, Func<AudioClip> render) =>
        SharedClips.GetOrAdd(key, _ => new Lazy<AudioClip>(render)).Value;

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A band-limited saw (PolyBLEP) from a running phase in cycles.</summary>
    public static float Saw(double phase, float f)
    {
        float t = (float)(phase - Math.Floor(phase));
        float dt = f / RATE;
        float y = 2 * t - 1;
        if (t < dt) { float x = t / dt; y -= x + x - x * x - 1; }
        else if (t > 1 - dt) { float x = (t - 1) / dt; y -= x * x + x + x + 1; }
        return y;
    }

    /// <summary>A small room (Schroeder: four combs, two all-passes). A loop is run twice so its tail wraps round seamlessly.</summary>
    public static void Reverb(float[] x, float wet, bool loop)
    {
        int[] combLen = { 1557, 1617, 1491, 1422 }, apLen = { 225, 556 };
        var combs = combLen.Select(n => new float[n]).ToArray();
        var aps = apLen.Select(n => new float[n]).ToArray();
        var ci = new int[4]; var ai = new int[2];
        var dry = (float[])x.Clone();
        var filt = new float[4];
        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < dry.Length; i++)
            {
                float input = dry[i] * 0.3f, acc = 0;
                for (int k = 0; k < 4; k++)
                {
                    var buf = combs[k]; float y = buf[ci[k]];
                    filt[k] = y * 0.75f + filt[k] * 0.25f;
                    buf[ci[k]] = input + filt[k] * 0.8f;
                    ci[k] = (ci[k] + 1) % buf.Length;
                    acc += y;
                }
                for (int k = 0; k < 2; k++)
                {
                    var buf = aps[k]; float bo = buf[ai[k]];
                    float y = -acc + bo;
                    buf[ai[k]] = acc + bo * 0.5f;
                    ai[k] = (ai[k] + 1) % buf.Length;
                    acc = y;
                }
                if (write) x[i] = dry[i] + acc * wet;
            }
        }
    }

    /// <summary>
    /// The buffer as a clip: offset removed, scaled so its loudest sample is <paramref name="peak"/>, and
    /// (unless it loops) faded over its last 5 ms so it ends without a click. Works in place on the buffer.
    /// </summary>
    public static AudioClip ToClip(string name, SynthBuffer b, float peak)
    {
        var d = b.Samples;
        // Remove any offset, then scale to the peak; fade the very ends of one-shot sounds.
        double mean = 0; foreach (var v in d) mean += v; mean /= Math.Max(1, d.Length);
        float max = 0;
        for (int i = 0; i < d.Length; i++) { d[i] -= (float)mean; max = MathF.Max(max, MathF.Abs(d[i])); }
        float k = max > 1e-9f ? peak / max : 0;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
        if (!b.Loops)
        {
            int fade = Math.Min(d.Length / 4, RATE / 200);
            for (int i = 0; i < fade; i++) d[d.Length - 1 - i] *= i / (float)fade;
        }
        return AudioClip.FromSamples(name, d, RATE);
    }
}
