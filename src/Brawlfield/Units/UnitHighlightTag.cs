using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Marks the highlight shown under a unit being placed (the brush's overlap test looks for it).</summary>
public sealed class UnitHighlightTag : Component;
