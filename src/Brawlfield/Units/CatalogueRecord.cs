using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The fields of a soldier kind's catalogue record, on the template's root object: the battle's
/// record (<see cref="UnitUIInfo"/>) and the arena's (<c>UnitUIInfoK</c>) are this.
/// </summary>
public abstract class CatalogueRecord : Component
{
    /// <summary>The picture of the kind on unit buttons (none until the menus draw them).</summary>
    public Texture? thumbnail;
    public string DisplayName = "";
    public string description = "";
    public float health = 100f;
    public float speed = 60f;
    public float attackSpeed = 0.5f;
    public int Cost = 50;

    /// <summary>The name of the record's object (the template's name).</summary>
    public string GetRealName() => GameObject.Name;
}
