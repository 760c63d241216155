using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Marks arena debris; only a marker (nothing clears it: dead arena soldiers are removed whole).</summary>
public sealed class RemoveOnMapChangeK : Component;
