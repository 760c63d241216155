namespace Brawlfield.Engine;

/// <summary>
/// Instruments that add one note (or one hit) into a <see cref="SynthBuffer"/>: start time and
/// duration in seconds, frequency in hertz, velocity as a linear gain. Notes that run past the end of
/// a looping buffer wrap round to its start. Everything is deterministic; noise comes from the
/// <see cref="SynthRandom"/> passed in.
/// </summary>
public static class SynthInstruments
{
    private const int RATE = SoundSynth.RATE;

    /// <summary>Plucked string (Karplus–Strong): a noise burst circulating in a tuned, damped delay line.</summary>
    public static void Pluck(SynthBuffer b, SynthRandom r, float at, float f, float dur, float vel, float brightness = 0.5f, float decay = 0.996f)
    {
        int n = Math.Max(2, (int)(RATE / f));
        var line = new float[n];
        var lp = new OnePoleFilter();
        for (int i = 0; i < n; i++) line[i] = lp.Low(r.Noise(), 1500 + 6000 * brightness);
        float stretch = 0.5f - 0.4f * Maths.Clamp01(brightness);
        int start = (int)(at * RATE), len = (int)((dur + 0.3f) * RATE);
        int p = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float env = t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.3f);
            int q = p + 1 == n ? 0 : p + 1;
            float y = line[p];
            line[p] = decay * ((1 - stretch) * y + stretch * line[q]);
            b.Add(start + i, y * vel * env * MathF.Min(1, i / 30f));
            p = q;
        }
    }

    /// <summary>Soft pad: three detuned saws through a gentle low-pass, slow attack and release.</summary>
    public static void Pad(SynthBuffer b, float at, float f, float dur, float vel, float cutoff = 1400)
    {
        int start = (int)(at * RATE), len = (int)((dur + 0.8f) * RATE);
        var lp = new OnePoleFilter(); var lp2 = new OnePoleFilter();
        double p1 = 0, p2 = 0.33, p3 = 0.66;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float env = MathF.Min(1, t / 0.45f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.8f));
            p1 += f / RATE; p2 += f * 1.0058f / RATE; p3 += f * 0.9942f / RATE;
            float s = SoundSynth.Saw(p1, f) + SoundSynth.Saw(p2, f) + SoundSynth.Saw(p3, f);
            float y = lp2.Low(lp.Low(s, cutoff), cutoff);
            b.Add(start + i, y * vel * env * 0.5f * (1 + 0.06f * MathF.Sin(MathF.Tau * 0.7f * t)));
        }
    }

    /// <summary>Round bass: a sine with a little filtered saw for body.</summary>
    public static void Bass(SynthBuffer b, float at, float f, float dur, float vel)
    {
        int start = (int)(at * RATE), len = (int)((dur + 0.12f) * RATE);
        var lp = new OnePoleFilter();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float env = MathF.Min(1, t / 0.006f) * (0.75f + 0.25f * MathF.Exp(-t * 6)) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.12f));
            ph += f / RATE;
            float y = MathF.Sin((float)(ph * Math.Tau)) + 0.35f * lp.Low(SoundSynth.Saw(ph, f), 450);
            b.Add(start + i, y * vel * env);
        }
    }

    /// <summary>Bell / celesta: two-operator FM with a decaying index.</summary>
    public static void Bell(SynthBuffer b, float at, float f, float dur, float vel, float brightness)
    {
        int start = (int)(at * RATE), len = (int)((dur + 1.2f) * RATE);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float index = brightness * 2.5f * MathF.Exp(-t * 4);
            float mod = MathF.Sin(MathF.Tau * f * 3.5f * t) * index;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 2.2f) * (t < dur ? 1 : MathF.Exp(-(t - dur) * 6));
            b.Add(start + i, (MathF.Sin(MathF.Tau * f * t + mod) + 0.2f * MathF.Sin(MathF.Tau * f * 2 * t)) * vel * env);
        }
    }

    /// <summary>Brass: a saw whose filter opens on the attack, with a vibrato that comes in late.</summary>
    public static void Brass(SynthBuffer b, float at, float f, float dur, float vel, float bright = 1f)
    {
        int start = (int)(at * RATE), len = (int)((dur + 0.15f) * RATE);
        var svf = new StateVariableFilter();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float vib = 1 + 0.006f * MathF.Sin(MathF.Tau * 5.2f * t) * MathF.Min(1, MathF.Max(0, t - 0.25f) * 3);
            ph += f * vib / RATE;
            float env = MathF.Min(1, t / 0.045f) * (0.85f + 0.15f * MathF.Exp(-t * 8)) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.15f));
            float cutoff = (500 + 2600 * bright * MathF.Min(1, t / 0.08f) * (0.7f + 0.3f * MathF.Exp(-t * 3))) * (0.6f + 0.4f * env);
            float y = svf.LowPass(SoundSynth.Saw(ph, f), MathF.Min(cutoff, 8000), 0.9f);
            b.Add(start + i, y * vel * env);
        }
    }

    /// <summary>Short bowed-string note: detuned saws, quick attack, low-passed.</summary>
    public static void StringStab(SynthBuffer b, float at, float f, float dur, float vel, float cutoff)
    {
        int start = (int)(at * RATE), len = (int)((dur + 0.09f) * RATE);
        var lp = new OnePoleFilter(); var lp2 = new OnePoleFilter();
        double p1 = 0, p2 = 0.5;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            p1 += f / RATE; p2 += f * 1.004f / RATE;
            float env = MathF.Min(1, t / 0.012f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.09f));
            b.Add(start + i, lp2.Low(lp.Low(SoundSynth.Saw(p1, f) + SoundSynth.Saw(p2, f), cutoff), cutoff) * vel * env * 0.6f);
        }
    }

    /// <summary>Choir "aah": a pulse through three vowel formants, slow swell.</summary>
    public static void Choir(SynthBuffer b, float at, float f, float dur, float vel)
    {
        int start = (int)(at * RATE), len = (int)((dur + 0.9f) * RATE);
        var f1 = new StateVariableFilter(); var f2 = new StateVariableFilter(); var f3 = new StateVariableFilter();
        double p1 = 0, p2 = 0.4;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float vib = 1 + 0.005f * MathF.Sin(MathF.Tau * 4.6f * t);
            p1 += f * vib / RATE; p2 += f * 1.007f / RATE;
            float src = SoundSynth.Saw(p1, f) + SoundSynth.Saw(p2, f);
            float y = f1.BandPass(src, 750, 6) * 1.0f + f2.BandPass(src, 1150, 7) * 0.6f + f3.BandPass(src, 2800, 9) * 0.25f;
            float env = MathF.Min(1, t / 0.6f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.9f));
            b.Add(start + i, y * vel * env * 0.8f);
        }
    }

    /// <summary>Bass drum: a sine dropping fast in pitch.</summary>
    public static void Kick(SynthBuffer b, float at, float vel)
    {
        int start = (int)(at * RATE), len = (int)(0.4f * RATE);
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            ph += (45 + 110 * MathF.Exp(-t * 35)) / RATE;
            b.Add(start + i, MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 9) * vel * MathF.Min(1, i / 20f));
        }
    }

    /// <summary>Snare drum: a short tone under band-passed noise.</summary>
    public static void Snare(SynthBuffer b, SynthRandom r, float at, float vel)
    {
        int start = (int)(at * RATE), len = (int)(0.25f * RATE);
        var bp = new StateVariableFilter();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float tone = MathF.Sin(MathF.Tau * 190 * t) * MathF.Exp(-t * 30);
            float noise = bp.BandPass(r.Noise(), 2200, 0.8f) * MathF.Exp(-t * 18);
            b.Add(start + i, (tone * 0.6f + noise * 1.4f) * vel);
        }
    }

    /// <summary>Hi-hat: high-passed noise with an exponential decay of <paramref name="decay"/> seconds.</summary>
    public static void Hat(SynthBuffer b, SynthRandom r, float at, float vel, float decay)
    {
        int start = (int)(at * RATE), len = (int)((decay * 5) * RATE);
        var lp = new OnePoleFilter();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float n = r.Noise();
            b.Add(start + i, (n - lp.Low(n, 7000)) * MathF.Exp(-t / decay) * vel);
        }
    }

    /// <summary>Shaker: a soft burst of high band-passed noise.</summary>
    public static void Shaker(SynthBuffer b, SynthRandom r, float at, float vel)
    {
        int start = (int)(at * RATE), len = (int)(0.09f * RATE);
        var bp = new StateVariableFilter();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float env = MathF.Min(1, t / 0.015f) * MathF.Exp(-t * 40);
            b.Add(start + i, bp.BandPass(r.Noise(), 6500, 1.5f) * env * vel);
        }
    }

    /// <summary>Tom: a sine bending down onto <paramref name="f"/> with a muffled stick noise.</summary>
    public static void Tom(SynthBuffer b, SynthRandom r, float at, float f, float vel)
    {
        int start = (int)(at * RATE), len = (int)(0.6f * RATE);
        var lp = new OnePoleFilter();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            ph += f * (1 + 0.4f * MathF.Exp(-t * 20)) / RATE;
            float y = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 7) + lp.Low(r.Noise(), 1200) * MathF.Exp(-t * 35) * 0.8f;
            b.Add(start + i, y * vel);
        }
    }

    /// <summary>Timpani: three inharmonic partials and a soft mallet thump.</summary>
    public static void Timpani(SynthBuffer b, SynthRandom r, float at, float f, float vel)
    {
        int start = (int)(at * RATE), len = (int)(1.6f * RATE);
        var lp = new OnePoleFilter();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float y = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 2.5f)
                    + 0.5f * MathF.Sin(MathF.Tau * f * 1.504f * t) * MathF.Exp(-t * 3.5f)
                    + 0.3f * MathF.Sin(MathF.Tau * f * 1.742f * t) * MathF.Exp(-t * 5f)
                    + lp.Low(r.Noise(), 800) * MathF.Exp(-t * 30) * 1.2f;
            b.Add(start + i, y * vel * MathF.Min(1, i / 40f));
        }
    }

    /// <summary>Crash cymbal: high-passed noise with a long decay.</summary>
    public static void Cymbal(SynthBuffer b, SynthRandom r, float at, float vel)
    {
        int start = (int)(at * RATE), len = (int)(2.2f * RATE);
        var lp = new OnePoleFilter(); var lp2 = new OnePoleFilter();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE;
            float n = r.Noise();
            float hp = n - lp.Low(n, 4000);
            b.Add(start + i, lp2.Low(hp, 12000) * MathF.Exp(-t * 2.2f) * vel * MathF.Min(1, i / 200f));
        }
    }

    /// <summary>
    /// A voice: a glottal pulse with breath, shaped by formants that glide between vowels. Pitch (hertz)
    /// and vowel are given as functions of the fraction of the note sounded so far (0 to 1).
    /// </summary>
    public static void Voice(SynthBuffer b, SynthRandom r, float at, float dur, Func<float, float> pitch, Func<float, Vowel> vowel, float vel, float breath)
    {
        int start = (int)(at * RATE), len = (int)(dur * RATE);
        var f1 = new StateVariableFilter(); var f2 = new StateVariableFilter(); var f3 = new StateVariableFilter();
        var soft = new OnePoleFilter(); var soft2 = new OnePoleFilter(); var air = new OnePoleFilter();
        float c1 = 700, c2 = 1200, c3 = 2600;
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)RATE, u = t / dur;
            float f = pitch(u) * (1 + 0.01f * r.Range(-1, 1));
            ph += f / RATE;
            float frac = (float)(ph - Math.Floor(ph));
            float pulse = frac < 0.4f ? MathF.Sin(MathF.PI * frac / 0.4f) : 0;   // open-close of the folds
            float src = soft.Low(pulse - 0.25f, 2400) + breath * air.Low(r.Noise(), 1800);
            var (t1, t2, t3) = vowel(u) switch { Vowel.A => (800f, 1250f, 2600f), Vowel.O => (500f, 900f, 2400f), _ => (350f, 750f, 2300f) };
            c1 += (t1 - c1) * 0.002f; c2 += (t2 - c2) * 0.002f; c3 += (t3 - c3) * 0.002f;
            float y = soft2.Low(f1.BandPass(src, c1, 5) + f2.BandPass(src, c2, 6) * 0.7f + f3.BandPass(src, c3, 8) * 0.3f, 4500);
            float env = MathF.Min(1, t / 0.03f) * MathF.Pow(1 - u, 0.8f);
            b.Add(start + i, y * vel * env);
        }
    }

}
