/*
 * Renders the synthesised effects, music and fanfares and inspects the raw samples, without
 * playing them. AssertClean holds the checks shared by the three groups: length, finite values,
 * peak and loudness. Rendering an effect or a mood twice must give equal samples, while Music and
 * Fanfare must hand back the same clip object on a repeated call.
 */
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

public class SoundRecipesTests
{
    public static TheoryData<string, int> Effects() => new()
    {
        { "Whoosh", 0 }, { "Whoosh", 2 }, { "Thud", 0 }, { "Clang", 1 }, { "Twang", 0 }, { "Gunshot", 0 }, { "CannonBoom", 0 },
        { "Hurt", 0 }, { "Hurt", 3 }, { "Death", 0 }, { "WarCry", 0 }, { "Click", 0 }, { "Pop", 0 }, { "Coin", 0 },
    };

    /// <summary>
    /// The name must match a public SoundRecipes method taking one int. Reflection lets the theory
    /// data name the effect, so a misspelt name fails at run time, when GetMethod returns null, and
    /// not at build time.
    /// </summary>
    private static AudioClip Make(string name, int v) => (AudioClip)typeof(SoundRecipes).GetMethod(name)!.Invoke(null, new object[] { v })!;

    private static void AssertClean(AudioClip c, float peak, float minSeconds, float maxSeconds)
    {
        Assert.InRange(c.Length, minSeconds, maxSeconds);
        float max = 0; double energy = 0;
        foreach (var s in c.Samples) { Assert.True(float.IsFinite(s)); max = MathF.Max(max, MathF.Abs(s)); energy += s * s; }
        Assert.Equal(peak, max, 3);                                          // normalised
        // This is the root mean square: a single 0.9 peak in 44,100 otherwise silent samples gives
        // 0.9 / 210 ≈ 0.004 and fails.
        Assert.True(Math.Sqrt(energy / c.Samples.Length) > 0.02, "audible, not a lone spike");
    }

    [Theory, MemberData(nameof(Effects))]
    public void Effects_are_short_normalised_and_the_same_every_time(string name, int variant)
    {
        var a = Make(name, variant);
        AssertClean(a, name switch { "Click" => 0.7f, "Pop" => 0.8f, "Coin" => 0.85f, _ => 0.9f }, 0.05f, 2.5f);
        Assert.Equal(a.Samples, Make(name, variant).Samples);
        Assert.True(MathF.Abs(a.Samples[^1]) < 0.01f, "fades out without a click");
    }

    [Fact]
    public void Variants_differ()
    {
        Assert.NotEqual(SoundRecipes.Whoosh(0).Samples, SoundRecipes.Whoosh(1).Samples);
        Assert.NotEqual(SoundRecipes.Hurt(0).Samples, SoundRecipes.Hurt(1).Samples);
    }

    [Fact]
    public void Music_moods_are_distinct_seamless_loops()
    {
        var pieces = Enum.GetValues<MusicMood>().Select(MusicRecipes.RenderMusic).ToArray();
        Assert.Equal(4, pieces.Length);
        foreach (var p in pieces)
        {
            AssertClean(p, 0.8f, 10f, 40f);
            // Seamless: the jump from the last sample to the first is no bigger than ordinary steps.
            float seam = MathF.Abs(p.Samples[0] - p.Samples[^1]);
            // The largest step within the first 44,100 samples is the yardstick for the seam.
            float typical = 0; for (int i = 1; i < 44100; i++) typical = MathF.Max(typical, MathF.Abs(p.Samples[i] - p.Samples[i - 1]));
            Assert.True(seam <= typical, $"{p.Name}: seam {seam} vs steps up to {typical}");
        }
        Assert.Equal(pieces.Length, pieces.Select(p => p.Length).Distinct().Count());   // different tempos and forms
        // Index 1 is Battle only while the enum keeps its value order, so reordering MusicMood
        // breaks this check.
        Assert.Equal(pieces[1].Samples, MusicRecipes.RenderMusic(MusicMood.Battle).Samples);
        Assert.Same(MusicRecipes.Music(MusicMood.Calm), MusicRecipes.Music(MusicMood.Calm));
    }

    [Fact]
    public void Fanfares_for_victory_and_defeat()
    {
        var win = MusicRecipes.RenderFanfare(true); var lose = MusicRecipes.RenderFanfare(false);
        AssertClean(win, 0.85f, 2, 5); AssertClean(lose, 0.85f, 2, 5);
        Assert.NotEqual(win.Length, lose.Length);
        Assert.Same(MusicRecipes.Fanfare(true), MusicRecipes.Fanfare(true));
        Assert.NotSame(MusicRecipes.Fanfare(true), MusicRecipes.Fanfare(false));
    }
}
