using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's catalogue record (the battle's record without the class name).</summary>
public sealed class UnitUIInfoK : Component
{
    public Texture? thumbnail;
    public string DisplayName = "";
    public string description = "";
    public float health = 100f;
    public float speed = 60f;
    public float attackSpeed = 0.5f;
    public int Cost = 50;

    public string GetRealName() => GameObject.Name;
}
