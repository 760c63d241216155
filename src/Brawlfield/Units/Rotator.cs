using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Spins its node about its own axes: <see cref="direction"/> × <see cref="speed"/> × 100 degrees per second.</summary>
public sealed class Rotator : Component
{
    public Vector3 direction = new(0, 0, 1);
    public float speed = 1f;

    protected override void Update() => Transform.Rotate(direction * (speed * Time.DeltaTime * 100f));
}
