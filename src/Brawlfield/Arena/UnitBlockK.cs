using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena copy of a unit's name, cost and team (data only; the arena does not use it).</summary>
public sealed class UnitBlockK : Component
{
    private string mPUnitName = "";
    private int mPCost, mPTeam;

    public string P_UnitName { get => mPUnitName; set => mPUnitName = value; }
    public int P_Cost { get => mPCost; set => mPCost = value; }
    public int P_Team { get => mPTeam; set => mPTeam = value; }
}
