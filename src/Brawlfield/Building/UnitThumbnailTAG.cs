using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks the image of a unit cell that shows the unit's picture.</summary>
public sealed class UnitThumbnailTAG : Component;
