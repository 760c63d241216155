using System.Numerics;

namespace Brawlfield.Building;

/// <summary>Where the ground is below a point, and the rotation that turns a node's up onto the ground normal.</summary>
public readonly record struct PlacementData(Vector3 Position, Quaternion Rotation);
