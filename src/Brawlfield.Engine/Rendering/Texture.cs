namespace Brawlfield.Engine;

/// <summary>An RGBA image kept on the CPU (row 0 at the top) and uploaded when a window first draws it.</summary>
public sealed class Texture
{
    private readonly byte[] _rgba;
    internal GpuTexture? Gpu;

    private Texture(int width, int height, byte[] rgba) { Width = width; Height = height; _rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "Texture";
    /// <summary>Bilinear filtering when drawn (off = nearest texel, for pixel art and look-up tables read exactly).</summary>
    public bool Smooth { get; set; } = true;
    internal byte[] Rgba => _rgba;

    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size; got {width}x{height}.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"{width}x{height} needs {width * height} pixels; got {pixels.Length}.", nameof(pixels));
        var data = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            data[i * 4] = r; data[i * 4 + 1] = g; data[i * 4 + 2] = b; data[i * 4 + 3] = a;
        }
        return new Texture(width, height, data);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>
    /// A colour look-up table for <see cref="PostProcessing"/>: a 256x16 strip of 16 slices of 16x16
    /// (red across a slice, green down, blue picks the slice), each entry mapped by <paramref name="map"/>
    /// (identity when null).
    /// </summary>
    public static Texture LookupTable(Func<Color, Color>? map = null)
    {
        var px = new Color[256 * 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 256; x++)
            {
                var c = new Color((x % 16) / 15f, y / 15f, (x / 16) / 15f);
                px[y * 256 + x] = map?.Invoke(c) ?? c;
            }
        var t = FromPixels(256, 16, px);
        t.Name = "LookupTable";
        return t;
    }
}
