using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>An arena team marker set in templates; nothing reads it.</summary>
public sealed class TeamTagK : Component
{
    public Team mTeam = Team.One;
    public Team P_Team => mTeam;
}
