using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>
/// A grid of one soldier kind in an enemy formation, centred at (x, z): rows run away from the
/// player along +x, columns across along z, <see cref="Spacing"/> metres apart, facing the yaw
/// <see cref="Facing"/> in degrees.
/// </summary>
public sealed record FormationBlock(UnitID Unit, Vector2 At, int Rows, int Columns, float Spacing, float Facing)
{
    public int Count => Rows * Columns;

    /// <summary>Every soldier's ground position and rotation, rows first.</summary>
    public IEnumerable<(Vector3 Position, Quaternion Rotation)> Placements()
    {
        var rotation = Maths.Euler(0, Facing, 0);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                yield return (new Vector3(At.X + (r - (Rows - 1) / 2f) * Spacing, 0, At.Y + (c - (Columns - 1) / 2f) * Spacing), rotation);
    }
}
