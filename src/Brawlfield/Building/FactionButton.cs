using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks a faction button (a submit on it opens the faction's units).</summary>
public sealed class FactionButton : Component;
