using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>The unit currently selected for placement.</summary>
public sealed class UnitInfoWrapper
{
    private readonly UnitUIInfo mUnitInfo;
    private readonly GameObject? mBrushObject;
    private readonly string mLoadPath;
    private readonly UnitHandler mUnitHandler;

    public UnitInfoWrapper(GameObject? brushObject, string path, UnitUIInfo info, UnitHandler handler)
    {
        mBrushObject = brushObject; mLoadPath = path; mUnitInfo = info; mUnitHandler = handler;
    }

    public int Cost => mUnitInfo.Cost;
    public UnitUIInfo UnitInfo => mUnitInfo;
    public GameObject? BrushObject => mBrushObject;
    public string LoadPath => mLoadPath;
    public int CurrentTeam => mUnitHandler.team;

    /// <summary>The overlap flag of the nearest trigger reporter at or above the brush.</summary>
    public bool Intersecting => mBrushObject?.GetComponentInParent<SendTriggerState>(includeInactive: true)?.Intersetcted ?? false;

    public void DeleteEvent() => mBrushObject?.GetComponentInParent<SendTriggerState>(includeInactive: true)?.OnDeleteEvent();

    /// <summary>Sets the shared material of the renderer on the brush object itself.</summary>
    public void SetMaterial(Material material)
    {
        var r = mBrushObject?.GetComponent<MeshRenderer>();
        if (r != null) r.Material = material;
    }

    public void SetTeam(int newTeam, bool changeColor)
    {
        if (newTeam != mUnitHandler.team) mUnitHandler.SetColors(newTeam, changeColor);
    }
}
