using Brawlfield.Engine;
using static Brawlfield.Engine.SoundSynth;
using static Brawlfield.Engine.SynthInstruments;

namespace Brawlfield.Content;

/// <summary>
/// The battle's and the interface's sound effects, made in code from the engine's instruments and
/// filters: the same call always returns the same samples. Each peaks at 0.9 (interface sounds a
/// little lower) and fades out without a click; variants differ a little in pitch and length.
/// </summary>
public static class SoundRecipes
{
    /// <summary>Air cut by a swung weapon: band-passed noise sweeping up and back down.</summary>
    public static AudioClip Whoosh(int variant = 0)
    {
        var r = new SynthRandom("whoosh", variant);
        float dur = 0.32f + 0.06f * (variant % 3);
        float peak = 1600 + 500 * (variant % 4);
        var b = new SynthBuffer(dur + 0.05f);
        var bp = new StateVariableFilter();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE, u = t / dur;
            if (u > 1) break;
            float bell = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            float fc = 300 + peak * bell * bell;
            b.Samples[i] = bp.BandPass(r.Noise(), fc, 1.6f) * bell * bell;
        }
        return ToClip("Whoosh", b, 0.9f);
    }

    /// <summary>A body or a shield hitting hard: a dropping low tone under a muffled knock.</summary>
    public static AudioClip Thud(int variant = 0)
    {
        var r = new SynthRandom("thud", variant);
        var b = new SynthBuffer(0.45f);
        float f0 = 95 - 10 * (variant % 3);
        var lp = new OnePoleFilter();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float f = f0 * (0.55f + 0.45f * MathF.Exp(-t * 30));
            ph += f / RATE;
            float body = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 11);
            float knock = lp.Low(r.Noise(), 900) * MathF.Exp(-t * 45);
            b.Samples[i] = body * 0.9f + knock * 1.6f;
        }
        return ToClip("Thud", b, 0.9f);
    }

    /// <summary>Steel on steel: inharmonic ringing partials over a bright strike.</summary>
    public static AudioClip Clang(int variant = 0)
    {
        var r = new SynthRandom("clang", variant);
        float f0 = 480 + 70 * (variant % 4);
        float[] ratios = { 1f, 2.76f, 5.40f, 8.93f, 13.34f }, amps = { 1f, 0.6f, 0.45f, 0.3f, 0.2f }, decays = { 3.5f, 5f, 7f, 10f, 14f };
        var b = new SynthBuffer(1.1f);
        for (int k = 0; k < ratios.Length; k++)
        {
            float f = f0 * ratios[k] * (1 + 0.004f * r.Range(-1, 1));
            float ph = r.Range(0, 1);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)RATE;
                b.Samples[i] += amps[k] * MathF.Sin(MathF.Tau * (f * t + ph)) * MathF.Exp(-t * decays[k]) * (1 + 0.15f * MathF.Sin(MathF.Tau * 6 * t));
            }
        }
        var hp = new OnePoleFilter();
        for (int i = 0; i < 900; i++) b.Samples[i] += (r.Noise() - hp.Low(r.Noise(), 3000)) * 1.2f * (1 - i / 900f);
        return ToClip("Clang", b, 0.9f);
    }

    /// <summary>A bow string released: a plucked low string bending down, with a breath of air.</summary>
    public static AudioClip Twang(int variant = 0)
    {
        var r = new SynthRandom("twang", variant);
        float f = 120 + 18 * (variant % 4);
        var b = new SynthBuffer(0.6f);
        Pluck(b, r, 0, f, 0.55f, 1f, brightness: 0.6f, decay: 0.992f);
        var bp = new StateVariableFilter();
        for (int i = 0; i < RATE / 6 && i < b.Length; i++)
        {
            float u = i / (RATE / 6f);
            b.Samples[i] += bp.BandPass(r.Noise(), 2500 - 1500 * u, 1.2f) * 0.25f * (1 - u);
        }
        return ToClip("Twang", b, 0.9f);
    }

    /// <summary>A musket or pistol: a sharp crack, a low thump and a short rolling tail.</summary>
    public static AudioClip Gunshot(int variant = 0)
    {
        var r = new SynthRandom("gunshot", variant);
        var b = new SynthBuffer(0.9f);
        var lp = new OnePoleFilter(); var lp2 = new OnePoleFilter();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float n = r.Noise();
            float crack = n * MathF.Exp(-t * 70);
            float tail = lp.Low(n, 1400 - 900 * MathF.Min(1, t * 2)) * MathF.Exp(-t * 6.5f) * 0.8f;
            ph += (70 + 60 * MathF.Exp(-t * 25)) / RATE;
            float thump = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 18);
            b.Samples[i] = lp2.Low(crack, 6000) * 1.4f + tail + thump * 0.9f;
        }
        return ToClip("Gunshot", b, 0.9f);
    }

    /// <summary>A cannon: a deep boom with a long rumble.</summary>
    public static AudioClip CannonBoom(int variant = 0)
    {
        var r = new SynthRandom("cannon", variant);
        var b = new SynthBuffer(2.2f);
        var lp = new OnePoleFilter(); var lp2 = new OnePoleFilter();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float n = r.Noise();
            ph += (38 + 55 * MathF.Exp(-t * 8)) / RATE;
            float boom = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 3.2f);
            float rumble = lp.Low(n, 260) * MathF.Exp(-t * 1.6f) * 2.2f;
            float crack = lp2.Low(n, 3500) * MathF.Exp(-t * 40);
            b.Samples[i] = boom * 1.1f + rumble + crack * 0.9f;
        }
        return ToClip("CannonBoom", b, 0.9f);
    }

    /// <summary>A short pained grunt.</summary>
    public static AudioClip Hurt(int variant = 0)
    {
        var r = new SynthRandom("hurt", variant);
        float f0 = 150 + 25 * (variant % 4);
        var b = new SynthBuffer(0.38f);
        Voice(b, r, 0, 0.3f, t => f0 * (1.08f - 0.25f * t), t => t < 0.5f ? Vowel.A : Vowel.U, 1f, breath: 0.25f);
        return ToClip("Hurt", b, 0.9f);
    }

    /// <summary>A dying groan falling away.</summary>
    public static AudioClip Death(int variant = 0)
    {
        var r = new SynthRandom("death", variant);
        float f0 = 165 + 20 * (variant % 3);
        var b = new SynthBuffer(1.2f);
        Voice(b, r, 0, 1.05f, t => f0 * (1 - 0.45f * t) * (1 + 0.02f * MathF.Sin(t * 40)), t => t < 0.35f ? Vowel.A : t < 0.7f ? Vowel.O : Vowel.U, 1f, breath: 0.35f);
        return ToClip("Death", b, 0.9f);
    }

    /// <summary>A band of soldiers shouting as they charge.</summary>
    public static AudioClip WarCry(int variant = 0)
    {
        var r = new SynthRandom("warcry", variant);
        var b = new SynthBuffer(1.5f);
        for (int k = 0; k < 4; k++)
        {
            float f0 = 150 + 35 * k + 10 * (variant % 3), start = 0.04f * k, vib = 5 + k;
            Voice(b, r, start, 1.25f - 0.05f * k, t => f0 * (0.85f + 0.4f * MathF.Min(1, t * 3)) * (1 + 0.025f * MathF.Sin(MathF.Tau * vib * t * 1.2f)),
                t => t < 0.25f ? Vowel.O : Vowel.A, 0.6f, breath: 0.3f);
        }
        return ToClip("WarCry", b, 0.9f);
    }

    /// <summary>An interface tick.</summary>
    public static AudioClip Click(int variant = 0)
    {
        var r = new SynthRandom("click", variant);
        var b = new SynthBuffer(0.06f);
        float f = 1800 + 400 * (variant % 3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            b.Samples[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 120) + (i < 90 ? r.Noise() * (1 - i / 90f) * 0.6f : 0);
        }
        return ToClip("Click", b, 0.7f);
    }

    /// <summary>A soft bubble pop (placing a soldier).</summary>
    public static AudioClip Pop(int variant = 0)
    {
        var b = new SynthBuffer(0.12f);
        float f0 = 320 + 60 * (variant % 4);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            ph += f0 * (1 + 2.2f * MathF.Min(1, t / 0.05f)) / RATE;
            b.Samples[i] = MathF.Sin((float)(ph * Math.Tau)) * MathF.Min(1, t / 0.003f) * MathF.Exp(-t * 38);
        }
        return ToClip("Pop", b, 0.8f);
    }

    /// <summary>Money: two bright bell tones, the second a fourth higher.</summary>
    public static AudioClip Coin(int variant = 0)
    {
        var b = new SynthBuffer(0.6f);
        float f1 = 988 * (1 + 0.06f * (variant % 3)), f2 = f1 * 4 / 3f;
        Bell(b, 0, f1, 0.09f, 0.7f, 0.35f);
        Bell(b, 0.08f, f2, 0.5f, 0.9f, 0.35f);
        return ToClip("Coin", b, 0.85f);
    }
}
