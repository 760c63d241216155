namespace Brawlfield.Engine;

/// <summary>Something drawn in 2D on top of the finished (post-processed) picture: the interface, debug text.</summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    /// <summary>Called inside the frame with screen pixel coordinates (origin top-left); raylib 2D drawing is allowed.</summary>
    void DrawOverlay();
}
