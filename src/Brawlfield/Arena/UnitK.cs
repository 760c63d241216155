/*
 * Records a preview object's position, template path and team once, at construction, while its
 * rotation follows the node for as long as that lives.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena copy of a layout record (template path, team, captured position, preview node); the arena does not use it.</summary>
public sealed class UnitK
{
    private readonly string mLoadPath;
    private readonly int mTeamIndex;
    private readonly float xPos, yPos, zPos;
    private readonly Transform? mTempTransformObject;
    private readonly Quaternion _storedRotation = Quaternion.Identity;

    /// <summary>
    /// Reads the wrapper's team now; a later SetTeam on the wrapper does not reach this record.
    /// </summary>
    public UnitK(GameObject preview, UnitInfoWrapperK wrapper) : this(preview, wrapper.LoadPath, wrapper.CurrentTeam) { }

    /// <summary>
    /// Takes the other record's captured values without rereading the node, and shares that node.
    /// </summary>
    public UnitK(UnitK other)
    {
        mLoadPath = other.mLoadPath; mTeamIndex = other.mTeamIndex;
        xPos = other.xPos; yPos = other.yPos; zPos = other.zPos;
        mTempTransformObject = other.mTempTransformObject;
        _storedRotation = other._storedRotation;
    }

    public UnitK(GameObject obj, string path, int team)
    {
        mTempTransformObject = obj.Transform;
        var p = obj.Transform.Position;
        xPos = p.X; yPos = p.Y; zPos = p.Z;
        mLoadPath = path; mTeamIndex = team;
        _storedRotation = obj.Transform.Rotation;
    }

    public string LoadPath => mLoadPath;
    public int TeamIndex => mTeamIndex;
    public Vector3 RealPosition => new(xPos, yPos, zPos);
    /// <summary>
    /// A node captured at yaw 90, turned to -90 and then destroyed gives -90 while alive and 90
    /// afterwards.
    /// </summary>
    public Quaternion RealRotation => mTempTransformObject.IsAlive() ? mTempTransformObject.Rotation : _storedRotation;
    public Transform? TempTransformObject => mTempTransformObject;
}
