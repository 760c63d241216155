namespace Brawlfield.Engine;

/// <summary>
/// An image in memory that renderers and interface images draw. The pixels stay on the CPU side so it
/// works without a window; the drawing code uploads it on first use.
/// </summary>
public sealed class Texture
{
    private Texture(int width, int height, Color[] pixels) { Width = width; Height = height; Pixels = pixels; }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    internal Color[] Pixels { get; }
    /// <summary>Bumped when the pixels change, so the uploaded copy is refreshed.</summary>
    internal int Version { get; private set; }

    /// <summary>Pixels row by row from the top-left corner.</summary>
    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels.Length != width * height) throw new ArgumentException($"{width}x{height} needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        return new Texture(width, height, (Color[])pixels.Clone());
    }

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color c) { Pixels[y * Width + x] = c; Version++; }
}
