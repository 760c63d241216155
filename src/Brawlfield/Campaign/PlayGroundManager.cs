using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Remembers the pose of every draggable prop under it when created and puts them back on request.</summary>
public sealed class PlayGroundManager : Component
{
    [NonCopied] private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _poses = new();

    protected override void Awake()
    {
        foreach (var d in GetComponentsInChildren<Draggable>(includeInactive: true)) _poses[d.Transform] = (d.Transform.Position, d.Transform.Rotation);
    }

    /// <summary>Every prop back where it started, at rest.</summary>
    public void ResetPoses()
    {
        foreach (var (node, pose) in _poses)
        {
            if (!node.IsAlive()) continue;
            node.SetPositionAndRotation(pose.Position, pose.Rotation);
            if (node.GameObject.GetComponent<Rigidbody>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        }
    }
}
