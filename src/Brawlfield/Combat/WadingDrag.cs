using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// Shallow water's hold on whoever wades through it (beside <see cref="Water"/> on a world's shallows):
/// every body in the volume is braked along the ground, an acceleration against its horizontal
/// velocity of <see cref="drag"/> per second, so soldiers, riders and machines cross it slowly.
/// Weapons are left free: a swing in the water hits as hard as one on the sand, so a fight that
/// meets in the shallows still ends.
/// </summary>
public sealed class WadingDrag : Component
{
    public float drag = 1.5f;

    protected override void OnTriggerStay(Collider other)
    {
        var rb = other.GameObject.GetComponent<Rigidbody>();
        if (rb == null || string.Equals(other.GameObject.Tag, "weapon", StringComparison.OrdinalIgnoreCase)) return;
        var v = rb.Velocity;
        rb.AddForce(new Vector3(-v.X, 0, -v.Z) * drag, ForceMode.Acceleration);
    }
}
