using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An empty arena team marker.</summary>
public sealed class TeamBaseK : Component;
