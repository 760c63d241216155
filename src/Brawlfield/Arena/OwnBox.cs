using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>On an arena soldier's own box node: the agent the box belongs to (what a target node leads to).</summary>
public sealed class OwnBox : Component
{
    public UnitHandlerK? unitHandlerK;
}
