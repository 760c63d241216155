using System.Numerics;
using Raylib_cs;

namespace Brawlfield.Engine;

/// <summary>
/// The interface font: Latin glyphs from DejaVu Sans and Chinese glyphs from a cut-down Noto Sans CJK,
/// merged into one atlas per pixel size so mixed strings ("开始 Gold 1500") draw in one call.
/// Atlases are built on first use at a few fixed sizes; text is drawn from the nearest larger one.
/// Without a window only the metrics are loaded (for measuring).
/// </summary>
internal static unsafe class UiFonts
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };
    private static readonly Dictionary<(bool Bold, int Size), Font> Metrics = new();
    private static readonly Dictionary<(bool Bold, int Size), (Font Font, int Generation)> Drawing = new();
    private static readonly object Gate = new();
    private static int[]? _latin, _cjk;
    private static readonly Dictionary<string, byte[]> Files = new();

    public static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>Every codepoint the atlases carry, sorted (ASCII first: the glyph lookup is a linear scan).</summary>
    public static IReadOnlyList<int> Codepoints { get { LoadSets(); return _latin!.Concat(_cjk!).ToArray(); } }

    public static bool HasGlyph(int codepoint)
    {
        LoadSets();
        return Array.BinarySearch(_latin!, codepoint) >= 0 || Array.BinarySearch(_cjk!, codepoint) >= 0;
    }

    public static int BucketFor(float pixels)
    {
        foreach (int b in Buckets) if (b >= pixels * 0.95f) return b;
        return Buckets[^1];
    }

    /// <summary>Size in pixels of one line of <paramref name="text"/> at <paramref name="pixels"/> line height.</summary>
    public static Vector2 Measure(string text, float pixels, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixels);
        var f = Get(bold, BucketFor(pixels), needTexture: false);
        return Raylib.MeasureTextEx(f, text, pixels, Spacing(pixels));
    }

    public static float Spacing(float pixels) => pixels * 0.02f;

    /// <summary>The atlas to draw <paramref name="pixels"/>-high text with (window only).</summary>
    public static Font ForDrawing(float pixels, bool bold) => Get(bold, BucketFor(pixels), needTexture: true);

    private static Font Get(bool bold, int size, bool needTexture)
    {
        lock (Gate)
        {
            // Atlas textures belong to the window that was open when they were made.
            if (Drawing.TryGetValue((bold, size), out var d) && (d.Generation == GpuResources.Generation || !needTexture)) return d.Font;
            if (!needTexture && Metrics.TryGetValue((bold, size), out var m)) return m;
            var font = Build(bold, size, needTexture);
            if (needTexture && font.Texture.Id != 0) Drawing[(bold, size)] = (font, GpuResources.Generation);
            else Metrics[(bold, size)] = font;
            return font;
        }
    }

    private static void LoadSets()
    {
        if (_latin != null) return;
        lock (Gate)
        {
            if (_latin != null) return;
            var latin = new SortedSet<int>();
            for (int c = 32; c < 127; c++) latin.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) latin.Add(c);
            foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x266A, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2715, 0x221E, 0x2212 })
                latin.Add(c);
            var cjk = new SortedSet<int>();
            var listFile = Path.Combine(FontDirectory, "cjk-codepoints.txt");
            if (File.Exists(listFile))
                foreach (var r in File.ReadAllText(listFile).EnumerateRunes())
                {
                    if (r.Value < 0x2E80) { if (r.Value >= 32) latin.Add(r.Value); }
                    else cjk.Add(r.Value);
                }
            _cjk = cjk.ToArray();
            _latin = latin.ToArray();
        }
    }

    private static byte[] FileBytes(string name)
    {
        if (!Files.TryGetValue(name, out var b)) Files[name] = b = File.ReadAllBytes(Path.Combine(FontDirectory, name));
        return b;
    }

    /// <summary>Ascender and descender in ems from the font's headers, (0, 0) when absent.</summary>
    internal static (float Ascent, float Descent) LineMetrics(byte[] font)
    {
        int Table(string tag)
        {
            if (font.Length < 12) return -1;
            int tables = font[4] << 8 | font[5];
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (rec + 16 > font.Length) break;
                if (font[rec] == tag[0] && font[rec + 1] == tag[1] && font[rec + 2] == tag[2] && font[rec + 3] == tag[3])
                    return font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11];
            }
            return -1;
        }
        int hhea = Table("hhea"), head = Table("head");
        if (hhea < 0 || head < 0 || hhea + 8 > font.Length || head + 20 > font.Length) return (0, 0);
        float upem = font[head + 18] << 8 | font[head + 19];
        if (upem <= 0) return (0, 0);
        return ((short)(font[hhea + 4] << 8 | font[hhea + 5]) / upem, (short)(font[hhea + 6] << 8 | font[hhea + 7]) / upem);
    }

    private static GlyphInfo* LoadGlyphs(string file, int size, int[] cps)
    {
        var data = FileBytes(file);
        fixed (byte* p = data) fixed (int* c = cps)
            return Raylib.LoadFontData(p, data.Length, size, c, cps.Length, FontType.Default);
    }

    private static Font Build(bool bold, int size, bool withTexture)
    {
        LoadSets();
        int[] lat = _latin!, cjk = _cjk!;
        string latinFile = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf", cjkFile = bold ? "NotoSansCJKsc-Bold-Subset.otf" : "NotoSansCJKsc-Regular-Subset.otf";
        GlyphInfo* gl = LoadGlyphs(latinFile, size, lat);
        // The two fonts fit different line heights into the same pixel size (the Chinese one has a taller
        // line box), so its glyphs would come out small: load it larger, so a Chinese character's em is
        // 95 % of a Latin one's, and move its glyphs so both scripts share the baseline.
        var (aL, dL) = LineMetrics(FileBytes(latinFile));
        var (aC, dC) = LineMetrics(FileBytes(cjkFile));
        float k = 1;
        if (aL - dL > 0 && aC - dC > 0) k = (aC - dC) / (aL - dL) * 0.95f;
        int cjkSize = Math.Max(1, (int)MathF.Round(size * k));
        GlyphInfo* gc = cjk.Length > 0 ? LoadGlyphs(cjkFile, cjkSize, cjk) : null;
        if (gc != null && aL - dL > 0 && aC - dC > 0)
        {
            int shift = (int)MathF.Round(cjkSize * aC / (aC - dC) - size * aL / (aL - dL));
            for (int i = 0; i < cjk.Length; i++) gc[i].OffsetY -= shift;
        }
        if (gl == null) throw new InvalidOperationException($"The interface font could not be read from {FontDirectory}.");
        if (gc == null) cjk = Array.Empty<int>();
        int n = lat.Length + cjk.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(gl, glyphs, (long)n * sizeof(GlyphInfo), (long)lat.Length * sizeof(GlyphInfo));
        if (gc != null) Buffer.MemoryCopy(gc, glyphs + lat.Length, (long)cjk.Length * sizeof(GlyphInfo), (long)cjk.Length * sizeof(GlyphInfo));
        Raylib.MemFree(gl);
        if (gc != null) Raylib.MemFree(gc);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, 4, 0);
        var font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        if (withTexture && Raylib.IsWindowReady())
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        Raylib.UnloadImage(atlas);
        return font;
    }
}
