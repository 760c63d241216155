using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A marker for bait objects.</summary>
public sealed class Bait : Component;
