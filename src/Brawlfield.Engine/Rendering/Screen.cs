namespace Brawlfield.Engine;

/// <summary>
/// The size of the drawing surface in pixels. The window host keeps it in step with the window;
/// without a window it is a fixed size (1280x720 unless a test sets another).
/// </summary>
public static class Screen
{
    private static int _width = 1280, _height = 720;
    private static bool _fullscreen;

    public static int Width { get => _width; set => _width = Math.Max(1, value); }
    public static int Height { get => _height; set => _height = Math.Max(1, value); }

    /// <summary>Borderless full screen. Setting it with a window open switches at the start of the next frame.</summary>
    public static bool Fullscreen
    {
        get => _fullscreen;
        set { if (_fullscreen == value) return; _fullscreen = value; FullscreenChangeRequested = true; }
    }

    internal static bool FullscreenChangeRequested;
    internal static void SetFromWindow(int width, int height, bool fullscreen)
    {
        Width = width; Height = height; _fullscreen = fullscreen; FullscreenChangeRequested = false;
    }
}
