using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks a layout object.</summary>
public sealed class LayoutTag : Component;
