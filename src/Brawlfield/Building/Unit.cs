using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>One placed soldier of a layout: template path, team, captured position and its preview node.</summary>
public sealed class Unit
{
    private readonly string mLoadPath;
    private readonly int mTeamIndex;
    private readonly float xPos, yPos, zPos;
    private readonly Transform? mTempTransformObject;
    // The rotation of a record that has no preview node (read from a layout file).
    private readonly Quaternion _storedRotation = Quaternion.Identity;

    /// <summary>From a preview object and the selected unit.</summary>
    public Unit(GameObject preview, UnitInfoWrapper wrapper) : this(preview, wrapper.LoadPath, wrapper.CurrentTeam) { }

    /// <summary>A copy pointing at the same preview node.</summary>
    public Unit(Unit other)
    {
        mLoadPath = other.mLoadPath; mTeamIndex = other.mTeamIndex;
        xPos = other.xPos; yPos = other.yPos; zPos = other.zPos;
        mTempTransformObject = other.mTempTransformObject;
        _storedRotation = other._storedRotation;
    }

    /// <summary>From an object, a path and a team.</summary>
    public Unit(GameObject obj, string path, int team)
    {
        mTempTransformObject = obj.Transform;
        var p = obj.Transform.Position;
        xPos = p.X; yPos = p.Y; zPos = p.Z;
        mLoadPath = path; mTeamIndex = team;
        _storedRotation = obj.Transform.Rotation;
    }

    /// <summary>A record without a preview (an army read from a file).</summary>
    public Unit(string path, int team, Vector3 position, Quaternion rotation)
    {
        mLoadPath = path; mTeamIndex = team;
        xPos = position.X; yPos = position.Y; zPos = position.Z;
        _storedRotation = Quaternion.Normalize(rotation);
    }

    public string LoadPath => mLoadPath;
    public int TeamIndex => mTeamIndex;
    /// <summary>The position captured when the record was made.</summary>
    public Vector3 RealPosition => new(xPos, yPos, zPos);
    /// <summary>The preview node's current rotation (the stored one when there is no live preview).</summary>
    public Quaternion RealRotation => mTempTransformObject.IsAlive() ? mTempTransformObject.Rotation : _storedRotation;
    public Quaternion ObjectRotation => RealRotation;
    public Transform? TempTransformObject => mTempTransformObject;
}
