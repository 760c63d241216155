/*
 * Builds music by mixing synthesised notes into a sample buffer and turning that buffer into an
 * AudioClip. Music and Fanfare look clips up under a string key and call the matching Render
 * method to create them, while the Render methods always do the work again. Every piece follows
 * the same path: place notes at times worked out in beats, run the reverb over the finished mix,
 * then convert it, so a note added after the reverb would stay dry. PrewarmMusic walks every
 * MusicMood value but no fanfares, so a new mood needs an arm in RenderMusic or the prewarm task
 * fails with its exception.
 */
using Brawlfield.Engine;
using static Brawlfield.Engine.SoundSynth;
using static Brawlfield.Engine.SynthInstruments;

namespace Brawlfield.Content;

/// <summary>
/// The game's music, made in code: four looping pieces (note and echo tails wrap round to the start,
/// peak 0.8) and the result fanfares. Each is rendered once per process and shared.
/// </summary>
public static class MusicRecipes
{
    /// <summary>A looping piece: Menu (warm, major), Battle (driving, minor), Calm (slow, pentatonic), Epic (heroic, drums and brass).</summary>
    public static AudioClip Music(MusicMood mood) => Shared("Music " + mood, () => RenderMusic(mood));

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

    /// <summary>
    /// Lays eight bars of four beats, one chord per bar, then a bell melody over the whole loop. At
    /// 100 bpm a beat is 0.6 s, so the loop lasts 32 * 0.6 = 19.2 s.
    /// </summary>
    private static AudioClip MenuTheme()
    {
        const float bpm = 100; float beat = 60 / bpm;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 60, 64, 67 }, new[] { 52, 55, 59 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        var b = new SynthBuffer(chords.Length * 4 * beat, loop: true);
        // One generator with a fixed seed serves the plucks, hats and snares in call order, so
        // adding or moving a call that takes it shifts the draws of the later ones.
        var r = new SynthRandom("menu", 0);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Pad(b, t0, Hz(m), 4 * beat, 0.13f);
            // Eight half-beat steps up the chord and back, one octave above it: 60, 64, 67 gives
            // 72, 76, 79, 84, 79, 76, 72, 76.
            int[] arp = { c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 24, c[2] + 12, c[1] + 12, c[0] + 12, c[1] + 12 };
            for (int k = 0; k < 8; k++) Pluck(b, r, t0 + k * beat / 2, Hz(arp[k]), beat * 0.9f, k % 2 == 0 ? 0.3f : 0.22f, 0.5f, 0.996f);
            Bass(b, t0, Hz(c[0] - 12), 1.8f * beat, 0.5f);
            Bass(b, t0 + 2 * beat, Hz(c[0] - 12), 1.8f * beat, 0.42f);
            Kick(b, t0, 0.42f); Kick(b, t0 + 2 * beat, 0.35f);
            for (int k = 0; k < 8; k++) Hat(b, r, t0 + k * beat / 2, k % 2 == 1 ? 0.1f : 0.06f, 0.04f);
            // Snares enter only in the second half, on the second and fourth beats, so the repeat
            // of the loop builds up.
            if (bar >= 4) { Snare(b, r, t0 + beat, 0.12f); Snare(b, r, t0 + 3 * beat, 0.12f); }
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 76, 2), (2, 79, 2), (4, 81, 2), (6, 79, 1), (7, 76, 1), (8, 77, 2), (10, 81, 2), (12, 79, 3), (15, 74, 1),
            (16, 76, 1), (17, 79, 1), (18, 84, 2), (20, 83, 2), (22, 79, 2), (24, 81, 2), (26, 77, 1), (27, 81, 1), (28, 79, 4),
        };
        // Melody beats count from the start of the piece, not of a bar. The last note starts at 28
        // and lasts 4, ending exactly on the loop point at 32.
        foreach (var n in melody) Bell(b, n.Beat * beat, Hz(n.Note), n.Len * beat, 0.2f, 0.8f);
        // Works in place on the buffer that ToClip reads next; the loop flag must match the
        // buffer's so that echoes carry over the seam.
        Reverb(b.Samples, 0.28f, loop: true);
        return ToClip("Music Menu", b, 0.8f);
    }

    /// <summary>
    /// Same bar-by-bar plan at 140 bpm: 32 beats of about 0.43 s, or roughly 13.7 s.
    /// </summary>
    private static AudioClip BattleTheme()
    {
        const float bpm = 140; float beat = 60 / bpm;
        int[][] chords = { new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 60, 64, 67 }, new[] { 57, 61, 64 }, new[] { 62, 65, 69 }, new[] { 58, 62, 65 }, new[] { 55, 58, 62 }, new[] { 57, 61, 64 } };
        var b = new SynthBuffer(chords.Length * 4 * beat, loop: true);
        var r = new SynthRandom("battle", 0);
        // Semitones above the bar's root, one per half beat. With root 62 - 24 = 38 the bass plays
        // 38, 38, 50, 38, 38, 50, 38, 45.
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
            // Bars 3 and 7 end in a fill of four quarter-beat toms, falling 50, 47, 44, 41 while
            // the level rises from 0.3 to 0.45. The second fill leads back into the loop start.
            if (bar % 4 == 3) for (int k = 0; k < 4; k++) Tom(b, r, t0 + 3 * beat + k * beat / 4, Hz(50 - 3 * k), 0.3f + 0.05f * k);
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 74, 2), (2, 77, 1), (3, 76, 1), (4, 74, 4), (8, 76, 2), (10, 79, 2), (12, 81, 4),
            (16, 77, 2), (18, 76, 1), (19, 74, 1), (20, 74, 2), (22, 77, 2), (24, 79, 2), (26, 82, 2), (28, 81, 4),
        };
        // Sounding for 95% of the written length leaves a small gap, so neighbouring notes are
        // heard apart.
        foreach (var n in melody) Brass(b, n.Beat * beat, Hz(n.Note), n.Len * beat * 0.95f, 0.26f);
        Cymbal(b, r, 0, 0.25f);
        Reverb(b.Samples, 0.18f, loop: true);
        return ToClip("Music Battle", b, 0.8f);
    }

    /// <summary>
    /// The melody here is not written out but drawn as a random walk; the fixed seed determines its
    /// course.
    /// </summary>
    private static AudioClip CalmTheme()
    {
        const float bpm = 72; float beat = 60 / bpm;
        int[][] chords = { new[] { 55, 59, 62, 66 }, new[] { 52, 55, 59, 62 }, new[] { 48, 52, 55, 59 }, new[] { 50, 54, 57, 62 }, new[] { 55, 59, 62, 66 }, new[] { 47, 50, 54, 57 }, new[] { 48, 52, 55, 59 }, new[] { 50, 54, 57, 60 } };
        var b = new SynthBuffer(chords.Length * 4 * beat, loop: true);
        var r = new SynthRandom("calm", 0);
        int[] penta = { 67, 69, 71, 74, 76, 79, 81 };
        // Index into penta, not a note number. It lives outside the bar loop so the walk continues
        // across bar lines.
        int last = 3;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Pad(b, t0, Hz(m), 4 * beat, 0.1f, cutoff: 900);
            for (int k = 0; k < 4; k++) Pluck(b, r, t0 + k * beat, Hz(c[k % c.Length] + 12), 2 * beat, 0.24f, 0.35f, 0.997f);
            Bass(b, t0, Hz(c[0] - 12), 3.8f * beat, 0.32f);
            // Off-beat shakes come 0.08 beat late, about 0.07 s, for a light swing.
            for (int k = 0; k < 8; k++) Shaker(b, r, t0 + k * beat / 2 + (k % 2 == 1 ? beat * 0.08f : 0), k % 2 == 0 ? 0.05f : 0.035f);
            for (int k = 0; k < 4; k += 1)
            {
                // A draw below 0.35 leaves a rest and also skips the step draw, so the walk stays
                // where it was.
                if (r.Range(0, 1) < 0.35f) continue;
                // Moves at most two scale steps and is held within the array: from index 6 a step
                // of +2 stays at 6, note 81.
                last = Math.Clamp(last + (int)MathF.Round(r.Range(-2, 2)), 0, penta.Length - 1);
                // Odd steps are pushed back half a beat, giving beats 0, 1.5, 2 and 3.5. A bell at
                // 3.5 in the last bar rings past the end and relies on the looping buffer.
                Bell(b, t0 + k * beat + (k % 2) * beat * 0.5f, Hz(penta[last]), 2 * beat, 0.15f, 0.6f);
            }
        }
        Reverb(b.Samples, 0.4f, loop: true);
        return ToClip("Music Calm", b, 0.8f);
    }

    /// <summary>
    /// At 84 bpm the loop lasts about 22.9 s, with choir and strings under a brass melody.
    /// </summary>
    private static AudioClip EpicTheme()
    {
        const float bpm = 84; float beat = 60 / bpm;
        int[][] chords = { new[] { 60, 63, 67 }, new[] { 56, 60, 63 }, new[] { 51, 55, 58 }, new[] { 58, 62, 65 }, new[] { 60, 63, 67 }, new[] { 56, 60, 63 }, new[] { 53, 56, 60 }, new[] { 55, 59, 62 } };
        var b = new SynthBuffer(chords.Length * 4 * beat, loop: true);
        var r = new SynthRandom("epic", 0);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float t0 = bar * 4 * beat; var c = chords[bar];
            foreach (int m in c) Choir(b, t0, Hz(m), 4 * beat, 0.12f);
            Choir(b, t0, Hz(c[0] - 12), 4 * beat, 0.1f);
            // Alternates the chord's first and third notes, an octave down.
            for (int k = 0; k < 8; k++) StringStab(b, t0 + k * beat / 2, Hz(c[k % 2 == 0 ? 0 : 2] - 12), beat * 0.42f, 0.2f, 1400);
            Timpani(b, r, t0, Hz(c[0] - 24), 0.75f);
            Timpani(b, r, t0 + 2 * beat, Hz(c[0] - 24), 0.55f);
            Tom(b, r, t0 + 2.5f * beat, Hz(38), 0.35f); Tom(b, r, t0 + 3.5f * beat, Hz(38), 0.4f);
            // Tied to the last of eight bars, so change the 7 if chords changes length. Eight hits
            // from beat 2 to 3.75 swell from 0.2 to 0.62 into the restart.
            if (bar == 7) for (int k = 0; k < 8; k++) Timpani(b, r, t0 + 2 * beat + k * beat / 4, Hz(c[0] - 24), 0.2f + 0.06f * k);
            if (bar % 4 == 0) Cymbal(b, r, t0, 0.3f);
        }
        (float Beat, int Note, float Len)[] melody =
        {
            (0, 67, 1.5f), (1.5f, 67, 0.5f), (2, 72, 2), (4, 75, 3), (7, 74, 1), (8, 72, 2), (10, 70, 1), (11, 67, 1), (12, 70, 4),
            (16, 72, 1.5f), (17.5f, 74, 0.5f), (18, 75, 2), (20, 77, 2), (22, 75, 1), (23, 72, 1), (24, 74, 2), (26, 75, 1), (27, 77, 1), (28, 79, 4),
        };
        // Each note is doubled an octave lower at about half the level to thicken the line.
        foreach (var n in melody) { Brass(b, n.Beat * beat, Hz(n.Note), n.Len * beat * 0.95f, 0.3f); Brass(b, n.Beat * beat, Hz(n.Note - 12), n.Len * beat * 0.95f, 0.14f); }
        Reverb(b.Samples, 0.35f, loop: true);
        return ToClip("Music Epic", b, 0.8f);
    }

    /// <summary>The result sting: a bright brass fanfare for a victory, a slow falling minor phrase for a defeat.</summary>
    public static AudioClip Fanfare(bool victory) => Shared(victory ? "Fanfare Victory" : "Fanfare Defeat", () => RenderFanfare(victory));

    /// <summary>Renders a fanfare afresh, bypassing the shared copy.</summary>
    public static AudioClip RenderFanfare(bool victory)
    {
        // Not a looping buffer, so the length in seconds must leave room for the ending; the
        // victory's last brass note stops near 3.0 s of 3.4.
        var b = new SynthBuffer(victory ? 3.4f : 3.8f);
        if (victory)
        {
            float beat = 60f / 116;
            (float At, int Note, float Len)[] line = { (0, 67, 0.3f), (1 / 3f, 67, 0.3f), (2 / 3f, 67, 0.3f), (1, 72, 0.9f), (2, 71, 0.4f), (2.5f, 72, 0.4f), (3, 76, 2.6f) };
            // The extra 0.1 s makes the quick opening notes overlap: each lasts about 0.26 s but
            // the next begins after 0.17 s.
            foreach (var n in line) { Brass(b, n.At * beat, Hz(n.Note), n.Len * beat + 0.1f, 0.5f); Brass(b, n.At * beat, Hz(n.Note - 12), n.Len * beat + 0.1f, 0.25f); }
            foreach (int m in new[] { 60, 64, 67 }) Brass(b, 3 * beat, Hz(m), 2.6f * beat, 0.22f);
            var rng = new SynthRandom("fanfare", 1);
            Timpani(b, rng, 0, Hz(43), 0.6f); Timpani(b, rng, beat, Hz(48), 0.8f);
            // Ten hits spread over the third beat grow from 0.18 to 0.45, leading to the
            // full-level hit with the final chord.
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
            var rng = new SynthRandom("fanfare", 0);
            Timpani(b, rng, 3 * beat, Hz(36), 0.7f);
        }
        // The same array that b holds, so the reverb written into it reaches the clip made from b.
        var clip = b.Samples;
        Reverb(clip, 0.25f, loop: false);
        return ToClip(victory ? "Victory" : "Defeat", b, 0.85f);
    }
}
