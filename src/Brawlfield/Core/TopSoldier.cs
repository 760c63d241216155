namespace Brawlfield.Core;

/// <summary>The soldier of the battle with the most kills (ties: most damage dealt to enemies, then the earlier fielded).</summary>
public sealed record TopSoldier(int Soldier, int Team, string Kind, int Kills, float DamageDealt, bool Survived);
