/*
 * Copies one set of sky, fog and ambient values into the engine's shared RenderSettings each time
 * the component is enabled. Those settings are global, so the last instance applied wins, and a
 * field changed later shows only after Apply runs again.
 */
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>The sky, fog and ambient light of a world, applied to the scene while the world is in it.</summary>
public sealed class WorldAtmosphere : Component
{
    public Color SkyTop = new(0.26f, 0.50f, 0.86f);
    public Color SkyHorizon = new(0.80f, 0.87f, 0.94f);
    public Color SkyBottom = new(0.42f, 0.40f, 0.37f);
    /// <summary>
    /// Same default as SkyHorizon, so distant geometry fades into the horizon colour; change both
    /// together to keep that match.
    /// </summary>
    public Color FogColor = new(0.80f, 0.87f, 0.94f);
    public float FogStart = 40f, FogEnd = 260f;
    public Color AmbientSky = new(0.62f, 0.70f, 0.84f);
    public Color AmbientEquator = new(0.52f, 0.54f, 0.56f);
    public Color AmbientGround = new(0.34f, 0.31f, 0.27f);
    public float AmbientIntensity = 0.55f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.SkyTop = SkyTop;
        RenderSettings.SkyHorizon = SkyHorizon;
        RenderSettings.SkyBottom = SkyBottom;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.AmbientSky = AmbientSky;
        RenderSettings.AmbientEquator = AmbientEquator;
        RenderSettings.AmbientGround = AmbientGround;
        RenderSettings.AmbientIntensity = AmbientIntensity;
    }
}
