using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// What the parts a soldier's agent drives read of it: the battle's agent (<see cref="UnitHandler"/>)
/// and the arena's (<c>UnitHandlerK</c>) answer the same, so their balance drivers, hens and bursts
/// share one body of code.
/// </summary>
public interface ISoldierAgent
{
    /// <summary>True while the target is within reach.</summary>
    bool Attacking { get; }
    /// <summary>The enemy the soldier goes for (null or destroyed: none).</summary>
    Transform? Target { get; }
    /// <summary>The unit direction from the soldier's box to its target, as last measured.</summary>
    Vector3 EnemyDirection { get; }
    bool Isidling { get; }
    float Health { get; }
}
