namespace Brawlfield.Engine;

/// <summary>
/// How a surface looks: colour (multiplied with the texture and vertex colours), lit by the sun and
/// sky or unlit, opaque or transparent (alpha from the colour), and a glow added on top. Renderers
/// share materials by reference: changing one changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material() { }
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public bool Lit { get; set; } = true;
    public bool Transparent { get; set; }
    public Color Emission { get; set; } = Color.Black;

    /// <summary>A new material with the same settings (a separate instance: changing it leaves this one alone).</summary>
    public Material Clone() => new() { Name = Name, Color = Color, Texture = Texture, Lit = Lit, Transparent = Transparent, Emission = Emission };

    public override string ToString() => Name;
}
