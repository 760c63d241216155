using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena copy of the placement selection; unlike the battle's, changing its team also turns the
/// brush object to face the other side (yaw 90° for team 1, −90° for team 2). The arena does not use it.
/// </summary>
public sealed class UnitInfoWrapperK
{
    private readonly UnitUIInfoK mUnitInfo;
    private readonly GameObject? mBrushObject;
    private readonly string mLoadPath;
    private readonly UnitHandlerK mUnitHandler;

    public UnitInfoWrapperK(GameObject? brushObject, string path, UnitUIInfoK info, UnitHandlerK handler)
    {
        mBrushObject = brushObject; mLoadPath = path; mUnitInfo = info; mUnitHandler = handler;
    }

    public int Cost => mUnitInfo.Cost;
    public UnitUIInfoK UnitInfo => mUnitInfo;
    public GameObject? BrushObject => mBrushObject;
    public string LoadPath => mLoadPath;
    public int CurrentTeam => mUnitHandler.team;

    public void SetMaterial(Material material)
    {
        var r = mBrushObject?.GetComponent<MeshRenderer>();
        if (r != null) r.Material = material;
    }

    public void SetTeam(int newTeam, bool changeColor)
    {
        if (newTeam == mUnitHandler.team) return;
        mUnitHandler.team = newTeam;
        mUnitHandler.SetColors(newTeam, changeColor);
        if (mBrushObject.IsAlive()) mBrushObject.Transform.Rotation = Maths.Euler(0, newTeam == 1 ? 90 : -90, 0);
    }
}
