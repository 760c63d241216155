using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks the build-phase box child of a soldier template; live soldiers lose it.</summary>
public sealed class UnitBoxTAG : Component;

/// <summary>Marks the placement root of a preview soldier.</summary>
public sealed class EditorFirstTAG : Component;
