/*
 * Closes part of the gap to another node each frame, and stays put without one.
 */
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Follows another node's position and rotation smoothly.</summary>
public sealed class WeaponLerpK : Component
{
    public Transform? to;
    public float speed = 10f;

    protected override void Update()
    {
        if (!to.IsAlive()) return;
        // Speed 10 and a 0.02 s frame give 0.2.
        float k = speed * Time.DeltaTime;
        Transform.Position = Maths.Lerp(Transform.Position, to.Position, k);
        Transform.Rotation = Maths.Slerp(Transform.Rotation, to.Rotation, k);
    }
}
