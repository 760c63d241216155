using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's catalogue record (the battle's record without the class name).</summary>
public sealed class UnitUIInfoK : CatalogueRecord
{
}
