using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Kind of soldier; armoured soldiers take less damage from explosions.</summary>
public enum UnitType { stnadard = 0, armored = 1, agile = 2, ranged = 3 }

/// <summary>Faction of a soldier (not read by the battle).</summary>
public enum UnitClass { viking = 0, crusaders = 1, greek = 2, europe = 3, asia = 4, superheroes = 5 }

public enum Team { One = 1, Two = 2 }

/// <summary>A team marker set in templates; nothing in the battle reads it.</summary>
public sealed class TeamTag : Component
{
    public Team mTeam = Team.One;
    public Team P_Team => mTeam;
}

/// <summary>An empty team marker.</summary>
public sealed class TeamBase : Component;
