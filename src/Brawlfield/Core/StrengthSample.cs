namespace Brawlfield.Core;

/// <summary>Both teams' strength at one moment of the battle: soldiers standing and their summed health.</summary>
public readonly record struct StrengthSample(float Time, int Alive1, int Alive2, float Health1, float Health2);
