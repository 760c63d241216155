using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>After <see cref="t"/> seconds shrinks its object to nothing over about half a second, then removes it.</summary>
public class ShrinkAfterSeconds : Component
{
    public float t = 5f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        t -= dt;
        if (t >= 0f) return;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, Vector3.Zero, Maths.Clamp01(dt * 5f));
        if (t < -0.5f) Destroy(GameObject);
    }
}
