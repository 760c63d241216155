namespace Brawlfield.Engine;

/// <summary>How the edges of the 3D picture are smoothed.</summary>
public enum AntiAliasing
{
    /// <summary>The window's own multisampling (when it was opened with it); cheap on a graphics card.</summary>
    Multisample,
    /// <summary>
    /// The scene is drawn once per pixel into an off-screen picture and its edges are smoothed by a filter
    /// that follows the contrast between neighbouring pixels. Software renderers multiply their work per
    /// pixel by the samples of multisampling; this costs a few milliseconds instead.
    /// </summary>
    EdgeFilter,
}
