namespace Brawlfield.Engine;

/// <summary>
/// Screen effects of the camera on the same object: bloom, a colour look-up table and colour
/// grading. The grading values are adjustments where 0 leaves the picture unchanged: exposure in
/// photographic stops (1 doubles the light), contrast and saturation as extra factors (0.25 = 25 %
/// more), brightness as a lift (1 lifts every channel by a fifth), gamma as a brightening of the
/// mid-tones (output = input^(1 / (1 + gamma))). Disable the component to switch it all off.
/// </summary>
public sealed class PostProcessing : Component
{
    public bool Bloom;
    /// <summary>How much of the glow is added to the picture.</summary>
    public float BloomAmount = 0.5f;
    /// <summary>How far the glow spreads, 0..1.</summary>
    public float BloomDiffuse = 0.5f;
    /// <summary>Brightness (0..1, largest channel) above which pixels glow.</summary>
    public float BloomThreshold = 0.8f;
    /// <summary>Width of the fade-in around the threshold.</summary>
    public float BloomSoftness = 0.5f;

    public bool Lut;
    /// <summary>A 256x16 table (see <see cref="Texture.LookupTable"/>).</summary>
    public Texture? LutTexture;
    public float LutBlend = 1f;

    public float Contrast;
    public float Brightness;
    public float Saturation;
    public float Exposure;
    public float Gamma;

    internal bool HasEffect => Bloom && BloomAmount > 0 || Lut && LutTexture != null && LutBlend > 0
        || Contrast != 0 || Brightness != 0 || Saturation != 0 || Exposure != 0 || Gamma != 0;
}
