using System.Collections.Concurrent;

namespace Brawlfield.Engine;

public enum MusicMood { Menu, Battle, Calm, Epic }

/// <summary>
/// The game's sounds, made in code: the same call always returns the same samples. Effects are short
/// and peak at 0.9; music pieces loop seamlessly (note and echo tails wrap round to the start) and
/// peak at 0.8. Music is rendered once per process and shared.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;
    private static readonly ConcurrentDictionary<MusicMood, Lazy<AudioClip>> MusicCache = new();
    private static readonly ConcurrentDictionary<bool, Lazy<AudioClip>> FanfareCache = new();

    // ---- effects --------------------------------------------------------------------------------

    /// <summary>Air cut by a swung weapon: band-passed noise sweeping up and back down.</summary>
    public static AudioClip Whoosh(int variant = 0)
    {
        var r = new Rng("whoosh", variant);
        float dur = 0.32f + 0.06f * (variant % 3);
        float peak = 1600 + 500 * (variant % 4);
        var b = new Buf(dur + 0.05f);
        var bp = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, u = t / dur;
            if (u > 1) break;
            float bell = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            float fc = 300 + peak * bell * bell;
            b.D[i] = bp.BandPass(r.Noise(), fc, 1.6f) * bell * bell;
        }
        return Finish("Whoosh", b, 0.9f);
    }

    /// <summary>A body or a shield hitting hard: a dropping low tone under a muffled knock.</summary>
    public static AudioClip Thud(int variant = 0)
    {
        var r = new Rng("thud", variant);
        var b = new Buf(0.45f);
        float f0 = 95 - 10 * (variant % 3);
        var lp = new OnePole();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = f0 * (0.55f + 0.45f * MathF.Exp(-t * 30));
            ph += f / Rate;
            float body = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 11);
            float knock = lp.Low(r.Noise(), 900) * MathF.Exp(-t * 45);
            b.D[i] = body * 0.9f + knock * 1.6f;
        }
        return Finish("Thud", b, 0.9f);
    }

    /// <summary>Steel on steel: inharmonic ringing partials over a bright strike.</summary>
    public static AudioClip Clang(int variant = 0)
    {
        var r = new Rng("clang", variant);
        float f0 = 480 + 70 * (variant % 4);
        float[] ratios = { 1f, 2.76f, 5.40f, 8.93f, 13.34f }, amps = { 1f, 0.6f, 0.45f, 0.3f, 0.2f }, decays = { 3.5f, 5f, 7f, 10f, 14f };
        var b = new Buf(1.1f);
        for (int k = 0; k < ratios.Length; k++)
        {
            float f = f0 * ratios[k] * (1 + 0.004f * r.Range(-1, 1));
            float ph = r.Range(0, 1);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Rate;
                b.D[i] += amps[k] * MathF.Sin(MathF.Tau * (f * t + ph)) * MathF.Exp(-t * decays[k]) * (1 + 0.15f * MathF.Sin(MathF.Tau * 6 * t));
            }
        }
        var hp = new OnePole();
        for (int i = 0; i < 900; i++) b.D[i] += (r.Noise() - hp.Low(r.Noise(), 3000)) * 1.2f * (1 - i / 900f);
        return Finish("Clang", b, 0.9f);
    }

    /// <summary>A bow string released: a plucked low string bending down, with a breath of air.</summary>
    public static AudioClip Twang(int variant = 0)
    {
        var r = new Rng("twang", variant);
        float f = 120 + 18 * (variant % 4);
        var b = new Buf(0.6f);
        Pluck(b, r, 0, f, 0.55f, 1f, brightness: 0.6f, decay: 0.992f);
        var bp = new Svf();
        for (int i = 0; i < Rate / 6 && i < b.Length; i++)
        {
            float u = i / (Rate / 6f);
            b.D[i] += bp.BandPass(r.Noise(), 2500 - 1500 * u, 1.2f) * 0.25f * (1 - u);
        }
        return Finish("Twang", b, 0.9f);
    }

    /// <summary>A musket or pistol: a sharp crack, a low thump and a short rolling tail.</summary>
    public static AudioClip Gunshot(int variant = 0)
    {
        var r = new Rng("gunshot", variant);
        var b = new Buf(0.9f);
        var lp = new OnePole(); var lp2 = new OnePole();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            float crack = n * MathF.Exp(-t * 70);
            float tail = lp.Low(n, 1400 - 900 * MathF.Min(1, t * 2)) * MathF.Exp(-t * 6.5f) * 0.8f;
            ph += (70 + 60 * MathF.Exp(-t * 25)) / Rate;
            float thump = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 18);
            b.D[i] = lp2.Low(crack, 6000) * 1.4f + tail + thump * 0.9f;
        }
        return Finish("Gunshot", b, 0.9f);
    }

    /// <summary>A cannon: a deep boom with a long rumble.</summary>
    public static AudioClip CannonBoom(int variant = 0)
    {
        var r = new Rng("cannon", variant);
        var b = new Buf(2.2f);
        var lp = new OnePole(); var lp2 = new OnePole();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            ph += (38 + 55 * MathF.Exp(-t * 8)) / Rate;
            float boom = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 3.2f);
            float rumble = lp.Low(n, 260) * MathF.Exp(-t * 1.6f) * 2.2f;
            float crack = lp2.Low(n, 3500) * MathF.Exp(-t * 40);
            b.D[i] = boom * 1.1f + rumble + crack * 0.9f;
        }
        return Finish("CannonBoom", b, 0.9f);
    }

    /// <summary>A short pained grunt.</summary>
    public static AudioClip Hurt(int variant = 0)
    {
        var r = new Rng("hurt", variant);
        float f0 = 150 + 25 * (variant % 4);
        var b = new Buf(0.38f);
        Voice(b, r, 0, 0.3f, t => f0 * (1.08f - 0.25f * t), t => t < 0.5f ? Vowel.A : Vowel.U, 1f, breath: 0.25f);
        return Finish("Hurt", b, 0.9f);
    }

    /// <summary>A dying groan falling away.</summary>
    public static AudioClip Death(int variant = 0)
    {
        var r = new Rng("death", variant);
        float f0 = 165 + 20 * (variant % 3);
        var b = new Buf(1.2f);
        Voice(b, r, 0, 1.05f, t => f0 * (1 - 0.45f * t) * (1 + 0.02f * MathF.Sin(t * 40)), t => t < 0.35f ? Vowel.A : t < 0.7f ? Vowel.O : Vowel.U, 1f, breath: 0.35f);
        return Finish("Death", b, 0.9f);
    }

    /// <summary>A band of soldiers shouting as they charge.</summary>
    public static AudioClip WarCry(int variant = 0)
    {
        var r = new Rng("warcry", variant);
        var b = new Buf(1.5f);
        for (int k = 0; k < 4; k++)
        {
            float f0 = 150 + 35 * k + 10 * (variant % 3), start = 0.04f * k, vib = 5 + k;
            Voice(b, r, start, 1.25f - 0.05f * k, t => f0 * (0.85f + 0.4f * MathF.Min(1, t * 3)) * (1 + 0.025f * MathF.Sin(MathF.Tau * vib * t * 1.2f)),
                t => t < 0.25f ? Vowel.O : Vowel.A, 0.6f, breath: 0.3f);
        }
        return Finish("WarCry", b, 0.9f);
    }

    /// <summary>An interface tick.</summary>
    public static AudioClip Click(int variant = 0)
    {
        var r = new Rng("click", variant);
        var b = new Buf(0.06f);
        float f = 1800 + 400 * (variant % 3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b.D[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 120) + (i < 90 ? r.Noise() * (1 - i / 90f) * 0.6f : 0);
        }
        return Finish("Click", b, 0.7f);
    }

    /// <summary>A soft bubble pop (placing a soldier).</summary>
    public static AudioClip Pop(int variant = 0)
    {
        var b = new Buf(0.12f);
        float f0 = 320 + 60 * (variant % 4);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (1 + 2.2f * MathF.Min(1, t / 0.05f)) / Rate;
            b.D[i] = MathF.Sin((float)(ph * Math.Tau)) * MathF.Min(1, t / 0.003f) * MathF.Exp(-t * 38);
        }
        return Finish("Pop", b, 0.8f);
    }

    /// <summary>Money: two bright bell tones, the second a fourth higher.</summary>
    public static AudioClip Coin(int variant = 0)
    {
        var b = new Buf(0.6f);
        float f1 = 988 * (1 + 0.06f * (variant % 3)), f2 = f1 * 4 / 3f;
        Bell(b, 0, f1, 0.09f, 0.7f, 0.35f);
        Bell(b, 0.08f, f2, 0.5f, 0.9f, 0.35f);
        return Finish("Coin", b, 0.85f);
    }

    /// <summary>The result sting: a bright brass fanfare for a victory, a slow falling minor phrase for a defeat.</summary>
    public static AudioClip Fanfare(bool victory) => FanfareCache.GetOrAdd(victory, v => new Lazy<AudioClip>(() => RenderFanfare(v))).Value;

    internal static AudioClip RenderFanfare(bool victory)
    {
        var b = new Buf(victory ? 3.4f : 3.8f);
        if (victory)
        {
            float beat = 60f / 116;
            (float At, int Note, float Len)[] line = { (0, 67, 0.3f), (1 / 3f, 67, 0.3f), (2 / 3f, 67, 0.3f), (1, 72, 0.9f), (2, 71, 0.4f), (2.5f, 72, 0.4f), (3, 76, 2.6f) };
            foreach (var n in line) { Brass(b, n.At * beat, Hz(n.Note), n.Len * beat + 0.1f, 0.5f); Brass(b, n.At * beat, Hz(n.Note - 12), n.Len * beat + 0.1f, 0.25f); }
            foreach (int m in new[] { 60, 64, 67 }) Brass(b, 3 * beat, Hz(m), 2.6f * beat, 0.22f);
            var rng = new Rng("fanfare", 1);
            Timpani(b, rng, 0, Hz(43), 0.6f); Timpani(b, rng, beat, Hz(48), 0.8f);
            for (int k = 0; k < 10; k++) Timpani(b, rng, 2 * beat + k * beat / 10, Hz(48), 0.18f + 0.03f * k);
            Timpani(b, rng, 3 * beat, Hz(36), 1f);
            Cymbal(b, rng, 3 * beat, 0.35f);
        }
        else
        {
            float beat = 60f / 66;
            (float At, int Note, float Len)[] line = { (0, 67, 0.9f), (1, 63, 0.9f), (2, 62, 0.9f), (3, 60, 2.4f) };
            foreach (var n in line) Brass(b, n.At * beat, Hz(n.Note), n.Len * beat, 0.42f, bright: 0.5f);
            foreach (int m in new[] { 48, 55, 60, 63 }) Pad(b, 2.8f * beat, Hz(m), 2.2f * beat, 0.2f);
            var rng = new Rng("fanfare", 0);
            Timpani(b, rng, 3 * beat, Hz(36), 0.7f);
        }
        var clip = b.D;
        Reverb(clip, 0.25f, loop: false);
        return Finish(victory ? "Victory" : "Defeat", b, 0.85f);
    }

    // ---- music ----------------------------------------------------------------------------------

    /// <summary>A looping piece: Menu (warm, major), Battle (driving, minor), Calm (slow, pentatonic), Epic (heroic, drums and brass).</summary>
    public static AudioClip Music(MusicMood mood) => MusicCache.GetOrAdd(mood, m => new Lazy<AudioClip>(() => RenderMusic(m))).Value;

    /// <summary>Renders all music pieces on a worker thread (call it during a loading screen); later <see cref="Music"/> calls return at once.</summary>
    public static Task PrewarmMusic() => Task.Run(() => { foreach (var m in Enum.GetValues<MusicMood>()) Music(m); });

    /// <summary>Renders a piece afresh, bypassing the shared copy (about 0.2–0.8 s of work).</summary>
    public static AudioClip RenderMusic(MusicMood mood) => mood switch
    {
        MusicMood.Menu => MenuTheme(),
        MusicMood.Battle => BattleTheme(),
        MusicMood.Calm => CalmTheme(),
        MusicMood.Epic => EpicTheme(),
        _ => throw new ArgumentOutOfRangeException(nameof(mood), mood, "Unknown music mood."),
    };

    private static AudioClip MenuTheme()
    {
        const float bpm = 100; float beat = 60 / bpm;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 60, 64, 67 }, new[] { 52, 55, 59 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        var b = new Buf(chords.Length * 4 * beat, loop: true);
        var r = new Rng("menu", 0);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Pad(b, t0, Hz(m), 4 * beat, 0.13f);
            int[] arp = { c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 24, c[2] + 12, c[1] + 12, c[0] + 12, c[1] + 12 };
            for (int k = 0; k < 8; k++) Pluck(b, r, t0 + k * beat / 2, Hz(arp[k]), beat * 0.9f, k % 2 == 0 ? 0.3f : 0.22f, 0.5f, 0.996f);
            Bass(b, t0, Hz(c[0] - 12), 1.8f * beat, 0.5f);
            Bass(b, t0 + 2 * beat, Hz(c[0] - 12), 1.8f * beat, 0.42f);
            Kick(b, t0, 0.42f); Kick(b, t0 + 2 * beat, 0.35f);
            for (int k = 0; k < 8; k++) Hat(b, r, t0 + k * beat / 2, k % 2 == 1 ? 0.1f : 0.06f, 0.04f);
            if (bar >= 4) { Snare(b, r, t0 + beat, 0.12f); Snare(b, r, t0 + 3 * beat, 0.12f); }
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 76, 2), (2, 79, 2), (4, 81, 2), (6, 79, 1), (7, 76, 1), (8, 77, 2), (10, 81, 2), (12, 79, 3), (15, 74, 1),
            (16, 76, 1), (17, 79, 1), (18, 84, 2), (20, 83, 2), (22, 79, 2), (24, 81, 2), (26, 77, 1), (27, 81, 1), (28, 79, 4),
        };
        foreach (var n in melody) Bell(b, n.Beat * beat, Hz(n.Note), n.Len * beat, 0.2f, 0.8f);
        Reverb(b.D, 0.28f, loop: true);
        return Finish("Music Menu", b, 0.8f);
    }

    private static AudioClip BattleTheme()
    {
        const float bpm = 140; float beat = 60 / bpm;
        int[][] chords = { new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 }, new[] { 57, 61, 64 }, new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 55, 58, 62 }, new[] { 57, 61, 64 } };
        var b = new Buf(chords.Length * 4 * beat, loop: true);
        var r = new Rng("battle", 0);
        int[] bassPattern = { 0, 0, 12, 0, 0, 12, 0, 7 };
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            int root = c[0] - 24;
            for (int k = 0; k < 8; k++) StringStab(b, t0 + k * beat / 2, Hz(root + bassPattern[k]), beat * 0.45f, 0.34f, 900);
            foreach (float at in new[] { 0f, 0.75f, 1.5f, 2.5f, 3.5f })
                foreach (int m in c) StringStab(b, t0 + at * beat, Hz(m), beat * 0.3f, 0.1f, 2200);
            foreach (int m in c) Pad(b, t0, Hz(m - 12), 4 * beat, 0.06f);
            Kick(b, t0, 0.7f); Kick(b, t0 + 1.5f * beat, 0.5f); Kick(b, t0 + 2 * beat, 0.65f);
            Snare(b, r, t0 + beat, 0.4f); Snare(b, r, t0 + 3 * beat, 0.45f);
            for (int k = 0; k < 8; k++) Hat(b, r, t0 + k * beat / 2, k % 2 == 0 ? 0.1f : 0.16f, 0.03f);
            Tom(b, r, t0, Hz(41), 0.45f);
            if (bar % 4 == 3) for (int k = 0; k < 4; k++) Tom(b, r, t0 + 3 * beat + k * beat / 4, Hz(50 - 3 * k), 0.3f + 0.05f * k);
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 74, 2), (2, 77, 1), (3, 76, 1), (4, 74, 4), (8, 76, 2), (10, 79, 2), (12, 81, 4),
            (16, 77, 2), (18, 76, 1), (19, 74, 1), (20, 74, 2), (22, 77, 2), (24, 79, 2), (26, 82, 2), (28, 81, 4),
        };
        foreach (var n in melody) Brass(b, n.Beat * beat, Hz(n.Note), n.Len * beat * 0.95f, 0.26f);
        Cymbal(b, r, 0, 0.25f);
        Reverb(b.D, 0.18f, loop: true);
        return Finish("Music Battle", b, 0.8f);
    }

    private static AudioClip CalmTheme()
    {
        const float bpm = 72; float beat = 60 / bpm;
        int[][] chords = { new[] { 55, 59, 62, 66 }, new[] { 52, 55, 59, 62 }, new[] { 48, 52, 55, 59 }, new[] { 50, 54, 57, 62 }, new[] { 55, 59, 62, 66 }, new[] { 47, 50, 54, 57 }, new[] { 48, 52, 55, 59 }, new[] { 50, 54, 57, 60 } };
        var b = new Buf(chords.Length * 4 * beat, loop: true);
        var r = new Rng("calm", 0);
        int[] penta = { 67, 69, 71, 74, 76, 79, 81 };
        int last = 3;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Pad(b, t0, Hz(m), 4 * beat, 0.1f, cutoff: 900);
            for (int k = 0; k < 4; k++) Pluck(b, r, t0 + k * beat, Hz(c[k % c.Length] + 12), 2 * beat, 0.24f, 0.35f, 0.997f);
            Bass(b, t0, Hz(c[0] - 12), 3.8f * beat, 0.32f);
            for (int k = 0; k < 8; k++) Shaker(b, r, t0 + k * beat / 2 + (k % 2 == 1 ? beat * 0.08f : 0), k % 2 == 0 ? 0.05f : 0.035f);
            for (int k = 0; k < 4; k += 1)
            {
                if (r.Range(0, 1) < 0.35f) continue;
                last = Math.Clamp(last + (int)MathF.Round(r.Range(-2, 2)), 0, penta.Length - 1);
                Bell(b, t0 + k * beat + (k % 2) * beat * 0.5f, Hz(penta[last]), 2 * beat, 0.15f, 0.6f);
            }
        }
        Reverb(b.D, 0.4f, loop: true);
        return Finish("Music Calm", b, 0.8f);
    }

    private static AudioClip EpicTheme()
    {
        const float bpm = 84; float beat = 60 / bpm;
        int[][] chords = { new[] { 60, 63, 67 }, new[] { 56, 60, 63 }, new[] { 51, 55, 58 }, new[] { 58, 62, 65 }, new[] { 60, 63, 67 }, new[] { 56, 60, 63 }, new[] { 53, 56, 60 }, new[] { 55, 59, 62 } };
        var b = new Buf(chords.Length * 4 * beat, loop: true);
        var r = new Rng("epic", 0);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Choir(b, t0, Hz(m), 4 * beat, 0.12f);
            Choir(b, t0, Hz(c[0] - 12), 4 * beat, 0.1f);
            for (int k = 0; k < 8; k++) StringStab(b, t0 + k * beat / 2, Hz(c[k % 2 == 0 ? 0 : 2] - 12), beat * 0.42f, 0.2f, 1400);
            Timpani(b, r, t0, Hz(c[0] - 24), 0.75f);
            Timpani(b, r, t0 + 2 * beat, Hz(c[0] - 24), 0.55f);
            Tom(b, r, t0 + 2.5f * beat, Hz(38), 0.35f); Tom(b, r, t0 + 3.5f * beat, Hz(38), 0.4f);
            if (bar == 7) for (int k = 0; k < 8; k++) Timpani(b, r, t0 + 2 * beat + k * beat / 4, Hz(c[0] - 24), 0.2f + 0.06f * k);
            if (bar % 4 == 0) Cymbal(b, r, t0, 0.3f);
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 67, 1.5f), (1.5f, 67, 0.5f), (2, 72, 2), (4, 75, 3), (7, 74, 1), (8, 72, 2), (10, 70, 1), (11, 67, 1), (12, 70, 4),
            (16, 72, 1.5f), (17.5f, 74, 0.5f), (18, 75, 2), (20, 77, 2), (22, 75, 1), (23, 72, 1), (24, 74, 2), (26, 75, 1), (27, 77, 1), (28, 79, 4),
        };
        foreach (var n in melody) { Brass(b, n.Beat * beat, Hz(n.Note), n.Len * beat * 0.95f, 0.3f); Brass(b, n.Beat * beat, Hz(n.Note - 12), n.Len * beat * 0.95f, 0.14f); }
        Reverb(b.D, 0.35f, loop: true);
        return Finish("Music Epic", b, 0.8f);
    }

    // ---- instruments ----------------------------------------------------------------------------

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Plucked string (Karplus–Strong): a noise burst circulating in a tuned, damped delay line.</summary>
    private static void Pluck(Buf b, Rng r, float at, float f, float dur, float vel, float brightness = 0.5f, float decay = 0.996f)
    {
        int n = Math.Max(2, (int)(Rate / f));
        var line = new float[n];
        var lp = new OnePole();
        for (int i = 0; i < n; i++) line[i] = lp.Low(r.Noise(), 1500 + 6000 * brightness);
        float stretch = 0.5f - 0.4f * Maths.Clamp01(brightness);
        int start = (int)(at * Rate), len = (int)((dur + 0.3f) * Rate);
        int p = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.3f);
            int q = p + 1 == n ? 0 : p + 1;
            float y = line[p];
            line[p] = decay * ((1 - stretch) * y + stretch * line[q]);
            b.Add(start + i, y * vel * env * MathF.Min(1, i / 30f));
            p = q;
        }
    }

    /// <summary>Soft pad: three detuned saws through a gentle low-pass, slow attack and release.</summary>
    private static void Pad(Buf b, float at, float f, float dur, float vel, float cutoff = 1400)
    {
        int start = (int)(at * Rate), len = (int)((dur + 0.8f) * Rate);
        var lp = new OnePole(); var lp2 = new OnePole();
        double p1 = 0, p2 = 0.33, p3 = 0.66;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.45f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.8f));
            p1 += f / Rate; p2 += f * 1.0058f / Rate; p3 += f * 0.9942f / Rate;
            float s = Saw(p1, f) + Saw(p2, f) + Saw(p3, f);
            float y = lp2.Low(lp.Low(s, cutoff), cutoff);
            b.Add(start + i, y * vel * env * 0.5f * (1 + 0.06f * MathF.Sin(MathF.Tau * 0.7f * t)));
        }
    }

    /// <summary>Round bass: a sine with a little filtered saw for body.</summary>
    private static void Bass(Buf b, float at, float f, float dur, float vel)
    {
        int start = (int)(at * Rate), len = (int)((dur + 0.12f) * Rate);
        var lp = new OnePole();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.006f) * (0.75f + 0.25f * MathF.Exp(-t * 6)) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.12f));
            ph += f / Rate;
            float y = MathF.Sin((float)(ph * Math.Tau)) + 0.35f * lp.Low(Saw(ph, f), 450);
            b.Add(start + i, y * vel * env);
        }
    }

    /// <summary>Bell / celesta: two-operator FM with a decaying index.</summary>
    private static void Bell(Buf b, float at, float f, float dur, float vel, float brightness)
    {
        int start = (int)(at * Rate), len = (int)((dur + 1.2f) * Rate);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float index = brightness * 2.5f * MathF.Exp(-t * 4);
            float mod = MathF.Sin(MathF.Tau * f * 3.5f * t) * index;
            float env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 2.2f) * (t < dur ? 1 : MathF.Exp(-(t - dur) * 6));
            b.Add(start + i, (MathF.Sin(MathF.Tau * f * t + mod) + 0.2f * MathF.Sin(MathF.Tau * f * 2 * t)) * vel * env);
        }
    }

    /// <summary>Brass: a saw whose filter opens on the attack, with a vibrato that comes in late.</summary>
    private static void Brass(Buf b, float at, float f, float dur, float vel, float bright = 1f)
    {
        int start = (int)(at * Rate), len = (int)((dur + 0.15f) * Rate);
        var svf = new Svf();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float vib = 1 + 0.006f * MathF.Sin(MathF.Tau * 5.2f * t) * MathF.Min(1, MathF.Max(0, t - 0.25f) * 3);
            ph += f * vib / Rate;
            float env = MathF.Min(1, t / 0.045f) * (0.85f + 0.15f * MathF.Exp(-t * 8)) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.15f));
            float cutoff = (500 + 2600 * bright * MathF.Min(1, t / 0.08f) * (0.7f + 0.3f * MathF.Exp(-t * 3))) * (0.6f + 0.4f * env);
            float y = svf.LowPass(Saw(ph, f), MathF.Min(cutoff, 8000), 0.9f);
            b.Add(start + i, y * vel * env);
        }
    }

    /// <summary>Short bowed-string note: detuned saws, quick attack, low-passed.</summary>
    private static void StringStab(Buf b, float at, float f, float dur, float vel, float cutoff)
    {
        int start = (int)(at * Rate), len = (int)((dur + 0.09f) * Rate);
        var lp = new OnePole(); var lp2 = new OnePole();
        double p1 = 0, p2 = 0.5;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            p1 += f / Rate; p2 += f * 1.004f / Rate;
            float env = MathF.Min(1, t / 0.012f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.09f));
            b.Add(start + i, lp2.Low(lp.Low(Saw(p1, f) + Saw(p2, f), cutoff), cutoff) * vel * env * 0.6f);
        }
    }

    /// <summary>Choir "aah": a pulse through three vowel formants, slow swell.</summary>
    private static void Choir(Buf b, float at, float f, float dur, float vel)
    {
        int start = (int)(at * Rate), len = (int)((dur + 0.9f) * Rate);
        var f1 = new Svf(); var f2 = new Svf(); var f3 = new Svf();
        double p1 = 0, p2 = 0.4;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float vib = 1 + 0.005f * MathF.Sin(MathF.Tau * 4.6f * t);
            p1 += f * vib / Rate; p2 += f * 1.007f / Rate;
            float src = Saw(p1, f) + Saw(p2, f);
            float y = f1.BandPass(src, 750, 6) * 1.0f + f2.BandPass(src, 1150, 7) * 0.6f + f3.BandPass(src, 2800, 9) * 0.25f;
            float env = MathF.Min(1, t / 0.6f) * (t < dur ? 1 : MathF.Max(0, 1 - (t - dur) / 0.9f));
            b.Add(start + i, y * vel * env * 0.8f);
        }
    }

    private static void Kick(Buf b, float at, float vel)
    {
        int start = (int)(at * Rate), len = (int)(0.4f * Rate);
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            ph += (45 + 110 * MathF.Exp(-t * 35)) / Rate;
            b.Add(start + i, MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 9) * vel * MathF.Min(1, i / 20f));
        }
    }

    private static void Snare(Buf b, Rng r, float at, float vel)
    {
        int start = (int)(at * Rate), len = (int)(0.25f * Rate);
        var bp = new Svf();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(MathF.Tau * 190 * t) * MathF.Exp(-t * 30);
            float noise = bp.BandPass(r.Noise(), 2200, 0.8f) * MathF.Exp(-t * 18);
            b.Add(start + i, (tone * 0.6f + noise * 1.4f) * vel);
        }
    }

    private static void Hat(Buf b, Rng r, float at, float vel, float decay)
    {
        int start = (int)(at * Rate), len = (int)((decay * 5) * Rate);
        var lp = new OnePole();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            b.Add(start + i, (n - lp.Low(n, 7000)) * MathF.Exp(-t / decay) * vel);
        }
    }

    private static void Shaker(Buf b, Rng r, float at, float vel)
    {
        int start = (int)(at * Rate), len = (int)(0.09f * Rate);
        var bp = new Svf();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.015f) * MathF.Exp(-t * 40);
            b.Add(start + i, bp.BandPass(r.Noise(), 6500, 1.5f) * env * vel);
        }
    }

    private static void Tom(Buf b, Rng r, float at, float f, float vel)
    {
        int start = (int)(at * Rate), len = (int)(0.6f * Rate);
        var lp = new OnePole();
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            ph += f * (1 + 0.4f * MathF.Exp(-t * 20)) / Rate;
            float y = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 7) + lp.Low(r.Noise(), 1200) * MathF.Exp(-t * 35) * 0.8f;
            b.Add(start + i, y * vel);
        }
    }

    private static void Timpani(Buf b, Rng r, float at, float f, float vel)
    {
        int start = (int)(at * Rate), len = (int)(1.6f * Rate);
        var lp = new OnePole();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float y = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 2.5f)
                    + 0.5f * MathF.Sin(MathF.Tau * f * 1.504f * t) * MathF.Exp(-t * 3.5f)
                    + 0.3f * MathF.Sin(MathF.Tau * f * 1.742f * t) * MathF.Exp(-t * 5f)
                    + lp.Low(r.Noise(), 800) * MathF.Exp(-t * 30) * 1.2f;
            b.Add(start + i, y * vel * MathF.Min(1, i / 40f));
        }
    }

    private static void Cymbal(Buf b, Rng r, float at, float vel)
    {
        int start = (int)(at * Rate), len = (int)(2.2f * Rate);
        var lp = new OnePole(); var lp2 = new OnePole();
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float n = r.Noise();
            float hp = n - lp.Low(n, 4000);
            b.Add(start + i, lp2.Low(hp, 12000) * MathF.Exp(-t * 2.2f) * vel * MathF.Min(1, i / 200f));
        }
    }

    private enum Vowel { A, O, U }

    /// <summary>A voice: a glottal pulse with breath, shaped by formants that glide between vowels.</summary>
    private static void Voice(Buf b, Rng r, float at, float dur, Func<float, float> pitch, Func<float, Vowel> vowel, float vel, float breath)
    {
        int start = (int)(at * Rate), len = (int)(dur * Rate);
        var f1 = new Svf(); var f2 = new Svf(); var f3 = new Svf();
        var soft = new OnePole(); var soft2 = new OnePole(); var air = new OnePole();
        float c1 = 700, c2 = 1200, c3 = 2600;
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate, u = t / dur;
            float f = pitch(u) * (1 + 0.01f * r.Range(-1, 1));
            ph += f / Rate;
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

    /// <summary>A band-limited saw (PolyBLEP) from a running phase in cycles.</summary>
    private static float Saw(double phase, float f)
    {
        float t = (float)(phase - Math.Floor(phase));
        float dt = f / Rate;
        float y = 2 * t - 1;
        if (t < dt) { float x = t / dt; y -= x + x - x * x - 1; }
        else if (t > 1 - dt) { float x = (t - 1) / dt; y -= x * x + x + x + 1; }
        return y;
    }

    /// <summary>A small room (Schroeder: four combs, two all-passes). A loop is run twice so its tail wraps round seamlessly.</summary>
    private static void Reverb(float[] x, float wet, bool loop)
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

    private static AudioClip Finish(string name, Buf b, float peak)
    {
        var d = b.D;
        // Remove any offset, then scale to the peak; fade the very ends of one-shot sounds.
        double mean = 0; foreach (var v in d) mean += v; mean /= Math.Max(1, d.Length);
        float max = 0;
        for (int i = 0; i < d.Length; i++) { d[i] -= (float)mean; max = MathF.Max(max, MathF.Abs(d[i])); }
        float k = max > 1e-9f ? peak / max : 0;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
        if (!b.Wrap)
        {
            int fade = Math.Min(d.Length / 4, Rate / 200);
            for (int i = 0; i < fade; i++) d[d.Length - 1 - i] *= i / (float)fade;
        }
        return AudioClip.FromSamples(name, d, Rate);
    }

    // ---- small DSP pieces ---------------------------------------------------------------------

    private sealed class Buf
    {
        public readonly float[] D;
        public readonly bool Wrap;
        public Buf(float seconds, bool loop = false) { D = new float[Math.Max(1, (int)(seconds * Rate))]; Wrap = loop; }
        public int Length => D.Length;
        public void Add(int i, float v)
        {
            if (i < 0) return;
            if (i >= D.Length) { if (!Wrap) return; i %= D.Length; }
            D[i] += v;
        }
    }

    /// <summary>Deterministic noise and ranges, seeded from a sound's name and variant.</summary>
    private sealed class Rng
    {
        private uint _s;
        public Rng(string name, int variant)
        {
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            _s = (h ^ (uint)(variant * 0x9E3779B9)) | 1;
        }
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        public float Range(float a, float b) => a + (b - a) * (Next() >> 8) * (1f / 16777216f);
        public float Noise() => Range(-1, 1);
    }

    private struct OnePole
    {
        private float _y;
        public float Low(float x, float cutoff)
        {
            float a = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>State-variable filter (two integrators), run twice per sample for stability at high cutoffs.</summary>
    private sealed class Svf
    {
        private float _low, _band;
        private void Run(float x, float cutoff, float q)
        {
            float f = 2 * MathF.Sin(MathF.PI * MathF.Min(cutoff, Rate / 6f) / (Rate * 2));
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
}
