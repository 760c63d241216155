namespace Brawlfield.Engine;

/// <summary>
/// The sun: a directional light shining along its node's forward (+z). The first enabled light
/// lights the scene and, when <see cref="Shadows"/> is on, casts the shadows.
/// </summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public bool Shadows = true;
    /// <summary>Shadow darkness: 1 = only ambient light in the shade, 0 = no visible shadow.</summary>
    public float ShadowStrength = 0.75f;

    /// <summary>The sun of the current runtime: its first enabled light, or null.</summary>
    public static Light? Sun { get { var l = RenderWorld.Current.Lights; return l.Count > 0 ? l[0] : null; } }

    protected internal override void OnEnable()
    {
        var list = RenderWorld.For(Runtime).Lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => RenderWorld.For(Runtime).Lights.Remove(this);
}
