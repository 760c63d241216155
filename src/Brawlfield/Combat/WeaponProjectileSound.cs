using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A sound hook on projectiles; it plays nothing.</summary>
public sealed class WeaponProjectileSound : Component;
