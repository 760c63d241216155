using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Turns a faction caption back into its panel name (the captions "超级英雄", "希腊军", "欧洲军"; others are copied).</summary>
public sealed class SetClassText : Component
{
    public Text? label;
    /// <summary>The translated text.</summary>
    public string Value = "";

    protected override void Start() => Value = Translate(label?.Value ?? "");

    public static string Translate(string caption) => caption switch
    {
        "超级英雄" => "misc",
        "希腊军" => "greece",
        "欧洲军" => "napoleon",
        _ => caption,
    };
}
