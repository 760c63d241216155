namespace Brawlfield.Engine;

/// <summary>
/// Milliseconds of one drawn frame by phase, as the CPU saw them. On a graphics card these are the
/// costs of issuing the work; on a software renderer vertex work runs inside the draw calls and the
/// pixels are finished in <see cref="Present"/>.
/// </summary>
public struct RenderPhaseTimes
{
    /// <summary>Gathering the casters and drawing the shadow map (0 in a frame that reuses the map).</summary>
    public double Shadows;
    /// <summary>Collecting visible parts into batches, per camera.</summary>
    public double Gathering;
    /// <summary>Sky-less scene: opaque and transparent batches, per camera.</summary>
    public double Scene;
    /// <summary>Particles and trails.</summary>
    public double Effects;
    public double PostProcessing;
    /// <summary>Screen overlays (the interface).</summary>
    public double Overlays;
    /// <summary>Ending the frame: finishing the pixels and handing the picture to the window.</summary>
    public double Present;
}
