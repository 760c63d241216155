using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Marks the build-phase box child of an arena soldier template (the arena does not use it).</summary>
public sealed class UnitBoxTAGK : Component;
