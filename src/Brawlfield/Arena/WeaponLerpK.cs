using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>Follows another node's position and rotation smoothly.</summary>
public sealed class WeaponLerpK : Component
{
    public Transform? to;
    public float speed = 10f;

    protected override void Update() => WeaponLerp.Follow(Transform, to, speed);
}
