using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Empty template marker.</summary>
public sealed class MovementTagK : Component;
