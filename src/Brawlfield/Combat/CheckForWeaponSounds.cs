using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// A sound hook on weapons: it reads each contact's speed and what was touched, and plays nothing
/// (weapon impacts are silent).
/// </summary>
public sealed class CheckForWeaponSounds : Component
{
    public const int MAP_LAYER_INT = 8;
    public string mWeaponOnWeaponHit = "";
    public string mWeaponOnGroundHit = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        _ = collision.RelativeVelocity.Length();
        _ = collision.GameObject;
    }
}
