/*
 * Keeps one grading row per world and makes the colour look-up tables those rows refer to. Find
 * gives the row for a world's name, and the row's Lut number is the index to pass to Lut. Each
 * table is a colour function built from the small helpers below, clamped and turned into a texture
 * on first use. The order of Tables must therefore match the Lut numbers in All.
 */
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>Each world's grading and music, and the eight colour look-up tables the grading uses.</summary>
public static class WorldGrades
{
    /// <summary>
    /// Values are positional, in the order of the WorldGrade record; the eighth is the Lut number
    /// and the last the music. Rows without bloom carry zeros for its four values.
    /// </summary>
    public static readonly IReadOnlyList<WorldGrade> All = Array.AsReadOnly(new[]
    {
        new WorldGrade(DeathValley.NAME,  true,  0.1f, 0.75f, 0.2f, 0.5f, 1f,     0, 0.25f,  0.28f, 0.1f,  0.41f, 0.25f, 0),
        new WorldGrade(SandAndOasis.NAME, true,  0.1f, 0.75f, 1f,   0.5f, 0.585f, 1, 0.2f,   0.27f, 0.15f, 0.05f, 0.03f, 2),
        new WorldGrade(NorthPole.NAME,    false, 0,    0,     0,    0,    0.585f, 2, 0.252f, 0.33f, 0.24f, 0.06f, 0.03f, 2),
        new WorldGrade(Asia.NAME,         false, 0,    0,     0,    0,    1f,     3, 0.165f, 0.32f, 0.13f, 0.07f, 0.09f, 0),
        new WorldGrade(Beach.NAME,        false, 0,    0,     0,    0,    1f,     4, 0.165f, 0.32f, 0.13f, 0.07f, 0.09f, 2),
        new WorldGrade(Frozen.NAME,       false, 0,    0,     0,    0,    1f,     5, 0.165f, 0.32f, 0.13f, 0.07f, 0.09f, 2),
        new WorldGrade(Volcano.NAME,      false, 0,    0,     0,    0,    1f,     6, 0.165f, 0.32f, 0.13f, 0.07f, 0.09f, 3),
        new WorldGrade(Arena.NAME,        false, 0,    0,     0,    0,    1f,     7, 0.323f, 0.33f, 0.1f,  0.25f, 0.18f, 2),
    });

    /// <summary>
    /// Compares names exactly, including case, and gives null for a world without a row, so callers
    /// must handle that.
    /// </summary>
    public static WorldGrade? Find(string world)
    {
        foreach (var g in All) if (string.Equals(g.World, world, StringComparison.Ordinal)) return g;
        return null;
    }

    // The tables are read-only once made, so every runtime shares them.
    private static readonly Lazy<Texture>[] Tables =
    {
        Table(c => Tone(c, 1.06f, 0.97f, 0.84f, 0.015f)),                                // 0 DeathValley: hot, dusty orange
        Table(c => Tone(c, 1.04f, 1.00f, 0.90f, 0.01f)),                                 // 1 SandAndOasis: golden
        Table(c => Tone(c, 0.93f, 0.99f, 1.08f, 0.02f)),                                 // 2 NorthPole: cold and clean
        Table(c => Tone(Split(c, new Color(0.04f, 0.02f, 0.05f), new Color(1.02f, 0.97f, 0.98f)), 1, 1, 1, 0.02f)),  // 3 Asia: soft, plum shadows
        Table(c => Saturate(Tone(c, 0.98f, 1.02f, 1.04f, 0), 1.15f)),                    // 4 Beach: vivid, cyan-leaning
        Table(c => Saturate(Tone(c, 0.90f, 0.96f, 1.10f, 0.02f), 0.9f)),                 // 5 Frozen: icy blue, muted
        Table(c => Tone(Contrast(c, 1.1f), 1.10f, 0.90f, 0.80f, 0f)),                    // 6 Volcano: crimson, deep blacks
        Table(c => Color.Lerp(c, Sepia(c), 0.22f)),                                      // 7 Arena: a touch of old sepia
    };

    /// <summary>The look-up table of number <paramref name="index"/> (0 to 7).</summary>
    public static Texture Lut(int index) => Tables[index].Value;

    /// <summary>
    /// Nothing is computed until Value is first read; Lazy then keeps the one texture, even if
    /// several threads ask at once. Clamping comes last because a map may leave the range: Tone
    /// with 1.06 and 0.015 turns 1 into 1.075.
    /// </summary>
    private static Lazy<Texture> Table(Func<Color, Color> map) => new(() => Texture.LookupTable(c => Clamp(map(c))));

    /// <summary>
    /// Scales each channel, then adds the same lift to all three, so black becomes a grey of that
    /// lift.
    /// </summary>
    private static Color Tone(Color c, float r, float g, float b, float lift) =>
        new(c.R * r + lift, c.G * g + lift, c.B * b + lift);

    /// <summary>
    /// Tints by brightness: black (luma 0) becomes the shadows colour, which is added, and white
    /// (luma 1) becomes the highlights colour, which multiplies. Tones between get a share of both.
    /// </summary>
    private static Color Split(Color c, Color shadows, Color highlights)
    {
        float l = Luma(c);
        return new Color(c.R * Maths.Lerp(1, highlights.R, l) + shadows.R * (1 - l), c.G * Maths.Lerp(1, highlights.G, l) + shadows.G * (1 - l),
            c.B * Maths.Lerp(1, highlights.B, l) + shadows.B * (1 - l));
    }

    /// <summary>
    /// Moves each channel away from the luma for k above 1 and toward it for k below 1; greys stay
    /// as they are. Pure red at k 1.15 gives about 1.118 in red and -0.032 in the others, which
    /// Table clamps.
    /// </summary>
    private static Color Saturate(Color c, float k)
    {
        float l = Luma(c);
        return new Color(l + (c.R - l) * k, l + (c.G - l) * k, l + (c.B - l) * k);
    }

    /// <summary>
    /// Pivots on 0.5, which stays put: with k 1.1, 0.1 drops to 0.06 and 0.9 rises to 0.94.
    /// </summary>
    private static Color Contrast(Color c, float k) => new(0.5f + (c.R - 0.5f) * k, 0.5f + (c.G - 0.5f) * k, 0.5f + (c.B - 0.5f) * k);

    /// <summary>
    /// The red and green weights add up to more than 1, so white overshoots to 1.351 and 1.203;
    /// even the 0.22 blend leaves red at about 1.077 before clamping.
    /// </summary>
    private static Color Sepia(Color c) => new(c.R * 0.393f + c.G * 0.769f + c.B * 0.189f, c.R * 0.349f + c.G * 0.686f + c.B * 0.168f, c.R * 0.272f + c.G * 0.534f + c.B * 0.131f);

    /// <summary>
    /// The weights add up to 1, so a grey returns its own value; Saturate relies on this to leave
    /// greys unchanged.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Builds the result from the three channels only; the input's alpha is not carried over.
    /// </summary>
    private static Color Clamp(Color c) => new(Maths.Clamp01(c.R), Maths.Clamp01(c.G), Maths.Clamp01(c.B));
}
