/*
 * Each frame it closes a share of the gap that is left, so the motion slows as it nears the
 * target.
 */
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>Glides toward its target's position and rotation.</summary>
public sealed class CamLerp : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        // A 0.02 s frame gives a share of 0.1; from 0.2 s up it is 1, a jump.
        float f = Maths.Clamp01(Time.DeltaTime * 5f);
        Transform.Position = Maths.Lerp(Transform.Position, target.Position, f);
        Transform.Rotation = Maths.Slerp(Transform.Rotation, target.Rotation, f);
    }
}
