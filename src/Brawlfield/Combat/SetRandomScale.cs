using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Before its first frame scales each axis by its own random factor in [<see cref="range"/>.X, <see cref="range"/>.Y].</summary>
public sealed class SetRandomScale : Component
{
    public Vector2 range = new(1f, 1f);

    protected override void Start()
    {
        var s = Transform.LocalScale;
        float x = GameRandom.Range(range.X, range.Y);
        float y = GameRandom.Range(range.X, range.Y);
        float z = GameRandom.Range(range.X, range.Y);
        Transform.LocalScale = new Vector3(s.X * x, s.Y * y, s.Z * z);
    }
}
