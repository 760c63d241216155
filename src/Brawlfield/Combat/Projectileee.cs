using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Marks the object under which the skirmish arena places the projectiles it creates.</summary>
public sealed class Projectileee : Component;
