using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Marks an arena soldier's body part (nothing reads its values).</summary>
public sealed class BodypartK : Component
{
    public float multiplier = 1f;
    public UnitHandlerK? handler;
}
