using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Makes an arena weapon's impacts count more and names its damage.</summary>
public sealed class WeaponMultiplierK : Component
{
    public float multiplier = 2f;
    private string mWeaponName = "";

    public string WeaponName { get => mWeaponName; set => mWeaponName = value; }

    /// <summary>"weapon" and "Weapon" are one tag: impacts multiplied, multiplier reset at the owner's death.</summary>
    public static bool IsWeaponTag(string tag) => string.Equals(tag, "weapon", StringComparison.OrdinalIgnoreCase);
}
