using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>Takes its target's position at once and turns toward its rotation.</summary>
public sealed class FollowUnit : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        Transform.Position = target.Position;
        Transform.Rotation = Maths.Slerp(Transform.Rotation, target.Rotation, Time.DeltaTime * 5f);
    }
}
