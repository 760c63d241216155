/*
 * Finds a soldier agent by its object's name with a linear scan of m_units that ignores case and
 * skips null entries; the first match wins, and no match throws.
 */
using Brawlfield.Core;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>The catalogue's lookup of soldier agents by name.</summary>
public sealed class UnitDatabase : Singleton<UnitDatabase>
{
    public UnitHandler[] m_units = Array.Empty<UnitHandler>();

    public UnitHandler[] Units => m_units;

    public UnitHandler GetUnit(string unitName)
    {
        var wanted = unitName.ToLowerInvariant();
        foreach (var u in m_units)
            if (u != null && u.GameObject.Name.ToLowerInvariant() == wanted) return u;
        throw new KeyNotFoundException("Couldn't find unit: " + unitName);
    }
}
