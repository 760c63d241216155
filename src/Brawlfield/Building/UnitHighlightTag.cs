using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks the highlight under the placement brush; the brush reports overlaps only while one is below it.</summary>
public sealed class UnitHighlightTag : Component;
