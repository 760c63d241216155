using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Marks an arena soldier's armour pieces and shields.</summary>
public sealed class ArmorTagK : Component;
