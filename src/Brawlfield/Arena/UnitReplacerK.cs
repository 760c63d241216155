using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Names a soldier kind to put in another's place; it has no behaviour.</summary>
public sealed class UnitReplacerK : Component
{
    public string enemiesName = "";
}
