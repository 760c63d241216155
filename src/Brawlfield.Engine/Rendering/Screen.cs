namespace Brawlfield.Engine;

/// <summary>
/// The size of the drawing surface in pixels, for the runtime running on this thread. The window
/// host keeps it in step with its window; without a window it is a fixed size (1280x720 unless set,
/// so tests can lay out for any screen; each runtime keeps its own).
/// </summary>
public static class Screen
{
    private static RenderWorld W => RenderWorld.Current;

    public static int Width { get => W.ScreenWidth; set => W.ScreenWidth = Math.Max(1, value); }
    public static int Height { get => W.ScreenHeight; set => W.ScreenHeight = Math.Max(1, value); }

    /// <summary>Borderless full screen. Setting it with a window open switches at the start of the next frame.</summary>
    public static bool Fullscreen
    {
        get => W.Fullscreen;
        set { var w = W; if (w.Fullscreen == value) return; w.Fullscreen = value; w.FullscreenChangeRequested = true; }
    }
}
