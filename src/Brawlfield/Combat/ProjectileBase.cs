using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Marks an object as a projectile (the flight components derive from it).</summary>
public abstract class ProjectileBase : Component;
