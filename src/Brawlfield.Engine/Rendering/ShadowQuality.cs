namespace Brawlfield.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Off,
    /// <summary>
    /// Casters are drawn with their coarse stand-ins (<see cref="Mesh.ShadowCaster"/>), gathered into a few
    /// large draws instead of one instance per part: far cheaper where per-instance cost dominates
    /// (software renderers), with slightly rounder silhouettes.
    /// </summary>
    Fast,
    /// <summary>Casters are drawn with their full meshes, instanced.</summary>
    Soft,
}
