/*
 * Stores a name, a cost and a team behind plain read-write properties; until set, the name is
 * empty and both numbers are zero.
 */
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A unit's name, cost and team (data only).</summary>
public sealed class UnitBlock : Component
{
    private string mPUnitName = "";
    private int mPCost, mPTeam;

    public string P_UnitName { get => mPUnitName; set => mPUnitName = value; }
    public int P_Cost { get => mPCost; set => mPCost = value; }
    public int P_Team { get => mPTeam; set => mPTeam = value; }
}
