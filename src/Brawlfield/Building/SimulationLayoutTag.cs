using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>Marks a simulation layout object.</summary>
public sealed class SimulationLayoutTag : Component;
