namespace Brawlfield.Content.Worlds;

/// <summary>
/// The screen grading and music of a world: bloom (on/off and its four values, kept as they were
/// when off), a colour look-up table (its number among the worlds' tables, and its blend), colour
/// adjustments and the background-music number.
/// </summary>
public sealed record WorldGrade(string World, bool Bloom, float BloomAmount, float BloomDiffuse, float BloomThreshold, float BloomSoftness,
    float LutBlend, int Lut, float Contrast, float Brightness, float Saturation, float Exposure, float Gamma, int Music);
