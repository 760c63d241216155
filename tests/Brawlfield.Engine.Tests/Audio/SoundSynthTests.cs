/*
 * Checks sound synthesis from single notes up to finished clips. InstrumentNotes maps a name to a
 * call that writes one note into a SynthBuffer; Play runs it on a fresh buffer and random source,
 * and Energy tells sound from silence in a stretch of samples. Much of the checking compares a
 * looping buffer with a plain one, since a loop must carry tails and echoes round to its start
 * while a one-shot drops them. The remaining tests cover clip levels, seeded noise, note pitches
 * and the shared clip cache.
 */
namespace Brawlfield.Engine.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Samples per second, so RATE / 20 below is 50 ms and RATE / 200 is 5 ms.
    /// </summary>
    private const int RATE = SoundSynth.RATE;

    /// <summary>
    /// The cases come from the dictionary's keys, so an instrument added there is tested without
    /// further changes.
    /// </summary>
    public static TheoryData<string> Instruments() => new(InstrumentNotes.Keys);

    // Each instrument plays one note starting at `at` seconds.
    private static readonly Dictionary<string, Action<SynthBuffer, SynthRandom, float>> InstrumentNotes = new()
    {
        ["Pluck"] = (b, r, at) => SynthInstruments.Pluck(b, r, at, 220, 0.3f, 1),
        ["Pad"] = (b, _, at) => SynthInstruments.Pad(b, at, 220, 0.3f, 1),
        ["Bass"] = (b, _, at) => SynthInstruments.Bass(b, at, 55, 0.3f, 1),
        ["Bell"] = (b, _, at) => SynthInstruments.Bell(b, at, 880, 0.3f, 1, 0.8f),
        ["Brass"] = (b, _, at) => SynthInstruments.Brass(b, at, 330, 0.3f, 1),
        ["StringStab"] = (b, _, at) => SynthInstruments.StringStab(b, at, 220, 0.3f, 1, 2000),
        ["Choir"] = (b, _, at) => SynthInstruments.Choir(b, at, 220, 0.3f, 1),
        ["Kick"] = (b, _, at) => SynthInstruments.Kick(b, at, 1),
        ["Snare"] = (b, r, at) => SynthInstruments.Snare(b, r, at, 1),
        ["Hat"] = (b, r, at) => SynthInstruments.Hat(b, r, at, 1, 0.04f),
        ["Shaker"] = (b, r, at) => SynthInstruments.Shaker(b, r, at, 1),
        ["Tom"] = (b, r, at) => SynthInstruments.Tom(b, r, at, 110, 1),
        ["Timpani"] = (b, r, at) => SynthInstruments.Timpani(b, r, at, 65, 1),
        ["Cymbal"] = (b, r, at) => SynthInstruments.Cymbal(b, r, at, 1),
        ["Voice"] = (b, r, at) => SynthInstruments.Voice(b, r, at, 0.3f, u => 150 - 30 * u, u => u < 0.5f ? Vowel.A : Vowel.U, 1, 0.3f),
    };

    /// <summary>
    /// A new SynthRandom with the same seed on each call is what lets two renders be compared
    /// sample by sample.
    /// </summary>
    private static float[] Play(string instrument, float seconds, bool loop, float at, string seed = "note")
    {
        var b = new SynthBuffer(seconds, loop);
        InstrumentNotes[instrument](b, new SynthRandom(seed, 0), at);
        return b.Samples;
    }

    /// <summary>
    /// Sums squares from the first index up to but not including the last, so positive and negative
    /// samples cannot cancel out and look like silence.
    /// </summary>
    private static double Energy(float[] x, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += x[i] * x[i];
        return e;
    }

    [Theory, MemberData(nameof(Instruments))]
    public void An_instrument_note_is_finite_starts_on_time_repeats_exactly_and_wraps_round_a_loop(string instrument)
    {
        var once = Play(instrument, 1.5f, loop: false, at: 0.5f);
        Assert.All(once, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0, Energy(once, 0, RATE / 2));                               // nothing before the note
        Assert.True(Energy(once, RATE / 2, once.Length) > 1e-3, "the note sounds");
        Assert.Equal(once, Play(instrument, 1.5f, loop: false, at: 0.5f));       // deterministic

        // Started 30 ms before the end of a looping buffer, the note's rest sounds at its start.
        var loop = Play(instrument, 1f, loop: true, at: 0.97f);
        Assert.True(Energy(loop, 0, RATE / 20) > 1e-4, "the tail wraps round");
        // The same late note without looping leaves the start silent, which shows that the energy
        // found above came from wrapping.
        var cut = Play(instrument, 1f, loop: false, at: 0.97f);
        Assert.Equal(0, Energy(cut, 0, RATE / 20));
    }

    [Fact]
    public void A_buffer_drops_what_falls_outside_it_unless_it_loops()
    {
        var once = new SynthBuffer(1f); var loop = new SynthBuffer(1f, loop: true);
        // Index -1 is dropped by both buffers, even the looping one. Length + 3 is dropped by the
        // plain buffer and lands on index 3 in the loop, so the sums are 0.5 and 1 + 0.5.
        foreach (var b in new[] { once, loop }) { b.Add(-1, 5); b.Add(b.Length + 3, 1); b.Add(10, 0.5f); }
        Assert.Equal(RATE, once.Length);
        Assert.Equal(0.5f, once.Samples.Sum());
        Assert.Equal(1f, loop.Samples[3]);
        Assert.Equal(1.5f, loop.Samples.Sum());
        Assert.Single(new SynthBuffer(0).Samples);                                  // never empty
    }

    [Fact]
    public void ToClip_removes_the_offset_normalises_and_fades_only_one_shots()
    {
        SynthBuffer Offset(bool loop)
        {
            var b = new SynthBuffer(0.5f, loop);
            // A 100 Hz cosine fills half a second with 50 whole periods, so its mean is exactly
            // the 0.3 offset. With that removed the peak is 0.1, which scaling brings to 0.9.
            for (int i = 0; i < b.Length; i++) b.Samples[i] = 0.3f + 0.1f * MathF.Cos(MathF.Tau * 100 * i / RATE);
            return b;
        }
        var once = SoundSynth.ToClip("once", Offset(false), 0.9f);
        var loop = SoundSynth.ToClip("loop", Offset(true), 0.9f);
        foreach (var c in new[] { once, loop })
        {
            Assert.Equal(RATE, c.SampleRate);
            Assert.Equal(0.9f, c.Samples.Max(MathF.Abs), 3);
            Assert.Equal(0, c.Samples.Average(), 2);
        }
        int fade = RATE / 200;
        // Up to the last 5 ms the two clips must match exactly, so the fade is the only difference
        // looping makes.
        Assert.Equal(loop.Samples[..^fade], once.Samples[..^fade]);
        Assert.Equal(0, once.Samples[^1]);                                         // faded to silence
        Assert.Equal(0.9f, loop.Samples[^1], 2);                                   // a loop keeps its end

        var silent = SoundSynth.ToClip("silent", new SynthBuffer(0.1f), 0.9f);
        Assert.All(silent.Samples, s => Assert.Equal(0, s));                         // no division by zero
    }

    [Fact]
    public void Reverb_of_a_loop_rings_on_into_its_start()
    {
        float[] Click(bool loop)
        {
            var x = new float[RATE];
            // Reverb works in place and the array keeps its length. Only 100 samples follow the
            // click, so any energy in the first quarter second has to be echoes carried round the
            // end.
            x[RATE - 100] = 1;
            SoundSynth.Reverb(x, 0.5f, loop);
            return x;
        }
        var looped = Click(true); var plain = Click(false);
        Assert.True(Energy(looped, 0, RATE / 4) > 1e-4, "echoes wrap round");
        Assert.Equal(0, Energy(plain, 0, RATE - 100));
        Assert.Equal(1, plain[RATE - 100]);                                          // the dry click stays
    }

    [Fact]
    public void Noise_is_seeded_by_name_and_variant_and_stays_in_range()
    {
        float[] Draw(string name, int variant) { var r = new SynthRandom(name, variant); return Enumerable.Range(0, 1000).Select(_ => r.Range(-2, 3)).ToArray(); }
        var a = Draw("hit", 0);
        Assert.Equal(a, Draw("hit", 0));
        Assert.NotEqual(a, Draw("hit", 1));
        Assert.NotEqual(a, Draw("hat", 0));
        Assert.All(a, v => Assert.InRange(v, -2, 3));
        // The middle of -2 to 3 is 0.5, and the mean of 1000 even draws strays from it by about
        // 0.05. The seed is fixed, so the result does not vary between runs.
        Assert.InRange(a.Average(), 0.3, 0.7);                                       // spread over the range, not stuck
    }

    [Fact]
    public void Notes_and_shared_clips()
    {
        // Note 69 is 440 Hz and 12 steps halve or double the pitch, so 57 gives 220 and 60 gives
        // 440 * 2^(-9/12) = 261.626.
        Assert.Equal(440, SoundSynth.Hz(69), 3);
        Assert.Equal(220, SoundSynth.Hz(57), 3);
        Assert.Equal(261.626f, SoundSynth.Hz(60), 2);

        int renders = 0;
        // A key used before could return a finished clip and leave renders at 0, so each run makes
        // a new one.
        string key = "test " + Guid.NewGuid();
        var clips = new AudioClip[8];
        Parallel.For(0, clips.Length, i => clips[i] = SoundSynth.Shared(key, () =>
        {
            // Interlocked keeps the count right if two threads did render at once, which is the
            // failure this looks for.
            Interlocked.Increment(ref renders);
            return AudioClip.FromSamples("shared", new float[10]);
        }));
        Assert.Equal(1, renders);
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }
}
