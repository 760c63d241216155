using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Marks an arena projectile (the arena's flight components derive from it).</summary>
public abstract class ProjectileBaseK : Component
{
    /// <summary>Not read.</summary>
    public string hitSoundFromParent = "";
    /// <summary>Not read.</summary>
    public string groundHitSoundFromParent = "";
}
