using Brawlfield.Combat;

namespace Brawlfield.Arena;

/// <summary>The arena's shrink-then-remove: the same timing as <see cref="ShrinkAfterSeconds"/>, on arena objects.</summary>
public sealed class ShrinkAfterSecondsK : ShrinkAfterSeconds
{
}
