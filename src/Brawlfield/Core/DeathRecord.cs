namespace Brawlfield.Core;

/// <summary>
/// One death of the battle: when, which soldier (its number in fielding order, team 1 first), the
/// soldier credited with the kill (−1: none, for a fall or a hit by nobody of the other team) and
/// the source of the fatal hit.
/// </summary>
public readonly record struct DeathRecord(float Time, int Victim, int VictimTeam, string VictimKind, int Killer, string Source);
