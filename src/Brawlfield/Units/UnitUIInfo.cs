using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>A soldier kind's catalogue record, on the template's root object.</summary>
public sealed class UnitUIInfo : Component
{
    /// <summary>The picture of the kind on unit buttons (none until the menus draw them).</summary>
    public Texture? thumbnail;
    public string DisplayName = "";
    public string description = "";
    public float health = 100f;
    public float speed = 60f;
    public float attackSpeed = 0.5f;
    public int Cost = 50;
    public string ClassName = "";

    /// <summary>The name of the record's object (the template's name).</summary>
    public string GetRealName() => GameObject.Name;
}
