namespace Brawlfield.Engine;

internal sealed class RenderSettingsData
{
    public Color AmbientSky = new(0.62f, 0.70f, 0.84f);
    public Color AmbientEquator = new(0.52f, 0.54f, 0.56f);
    public Color AmbientGround = new(0.34f, 0.31f, 0.27f);
    public float AmbientIntensity = 0.55f;
    public bool Fog = true;
    public Color FogColor = new(0.80f, 0.87f, 0.94f);
    public float FogStart = 40f, FogEnd = 260f;
    public Color SkyTop = new(0.26f, 0.50f, 0.86f);
    public Color SkyHorizon = new(0.80f, 0.87f, 0.94f);
    public Color SkyBottom = new(0.42f, 0.40f, 0.37f);
}

/// <summary>
/// Scene-wide look of the running game: ambient light from sky, horizon and ground (blended by
/// surface direction), distance fog and the gradient sky. One set per runtime.
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderWorld.Current.Settings;

    public static Color AmbientSky { get => S.AmbientSky; set => S.AmbientSky = value; }
    public static Color AmbientEquator { get => S.AmbientEquator; set => S.AmbientEquator = value; }
    public static Color AmbientGround { get => S.AmbientGround; set => S.AmbientGround = value; }
    /// <summary>Scales the three ambient colours.</summary>
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    /// <summary>Distance from the camera where fog is complete.</summary>
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static Color SkyBottom { get => S.SkyBottom; set => S.SkyBottom = value; }
}
