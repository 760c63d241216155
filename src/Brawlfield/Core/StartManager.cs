using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Core;

/// <summary>
/// The battle manager: turns a layout into live soldiers, keeps one list of soldiers per team and
/// clears the field when the battle is left. One per battle scene; the first one created wins.
/// </summary>
public sealed class StartManager : Component
{
    private List<UnitHandler> mSpawnedUnitsTeam1 = new();
    private List<UnitHandler> mSpawnedUnitsTeam2 = new();
    private bool mPlaying;

    // Shared read-only snapshots of the team lists for the soldiers' enemy snapshots (rebuilt when a list changes).
    [NonCopied] private UnitHandler[]? _snapshot1, _snapshot2;

    /// <summary>The current runtime's battle manager, or null.</summary>
    public static StartManager? Instance => GameState.Instance<StartManager>();

    /// <summary>A fresh copy of team 1's list, in list order.</summary>
    public UnitHandler[] P_SpawnedUnitsTeam1 => mSpawnedUnitsTeam1.ToArray();
    /// <summary>A fresh copy of team 2's list, in list order.</summary>
    public UnitHandler[] P_SpawnedUnitsTeam2 => mSpawnedUnitsTeam2.ToArray();
    public bool Playing => mPlaying;

    /// <summary>
    /// The team's list as an array that nobody writes: soldiers of one team share it as their enemy
    /// snapshot, so a battle of N soldiers copies each list once instead of N times.
    /// </summary>
    internal UnitHandler[] SharedSnapshot(int team)
    {
        if (team == 1) return _snapshot1 ??= mSpawnedUnitsTeam1.ToArray();
        return _snapshot2 ??= mSpawnedUnitsTeam2.ToArray();
    }

    protected override void Awake()
    {
        if (!GameState.Claim(this))
        {
            Destroy(this);
            return;
        }
        if (GameObject.Find("Root") == null) InjectUnits();
    }

    protected override void OnDestroy() => GameState.Release(this);

    /// <summary>Starts a battle: one live soldier per record, painted and filed in its team's list.</summary>
    public void StartLevelWithLayout(UnitLayout currentLayout)
    {
        mPlaying = true;
        ResetSpawnedUnits();
        Cameras.FightEventsTracker.Instance?.ClearEvents();
        StrengthTimeline.Instance?.Restart();
        if (Runtime != null) BattleRecord.Last = BattleRecord.Of(currentLayout, Runtime.Random.Seed);
        var tiles = currentLayout.TilesArray;
        for (int i = 0; i < tiles.Length; i++)
        {
            var unit = tiles[i];
            var template = Resources.Load(unit.LoadPath)
                ?? throw new InvalidOperationException("Unit template not found: " + unit.LoadPath);
            var copy = Instantiate(template, unit.RealPosition, unit.RealRotation);
            var box = copy.GetComponentInChildren<UnitBoxTAG>(includeInactive: true);
            if (box != null) GameObject.DestroyImmediate(box.GameObject);
            var agent = copy.GetComponent<UnitHandler>()
                ?? throw new InvalidOperationException("The template at " + unit.LoadPath + " carries no UnitHandler on its root.");
            agent.SetColors(unit.TeamIndex, true);
            SaveSpawnedUnit(agent, unit.TeamIndex);
        }
        WhilePlaying.SetIsGameOver();
    }

    /// <summary>Leaves the battle; false when none was being played.</summary>
    public bool EndLevel()
    {
        if (!mPlaying) return false;
        ClearUnits();
        foreach (var u in GameObject.FindObjectsOfType<UnitHandler>()) Destroy(u.GameObject);
        mPlaying = false;
        return true;
    }

    /// <summary>Destroys every object marked to go when the map changes (corpses, debris).</summary>
    public void ClearUnits()
    {
        foreach (var r in GameObject.FindObjectsOfType<RemoveOnMapChange>()) Destroy(r.GameObject);
    }

    /// <summary>Team 1 for 1; team 2 for any other value.</summary>
    public int GetUnitsAliveForTeam(int team)
    {
        var list = team == 1 ? mSpawnedUnitsTeam1 : mSpawnedUnitsTeam2;
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].Alive) n++;
        return n;
    }

    public void SaveSpawnedUnit(UnitHandler currUnitHandler, int team)
    {
        switch (team)
        {
            case 1: mSpawnedUnitsTeam1.Add(currUnitHandler); _snapshot1 = null; break;
            case 2: mSpawnedUnitsTeam2.Add(currUnitHandler); _snapshot2 = null; break;
            default: throw new InvalidOperationException("Invalid Team ID: " + team.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void ResetSpawnedUnits()
    {
        mSpawnedUnitsTeam1 = new List<UnitHandler>();
        mSpawnedUnitsTeam2 = new List<UnitHandler>();
        _snapshot1 = _snapshot2 = null;
    }

    /// <summary>Adopts the soldiers already in the scene (without end detection).</summary>
    public void InjectUnits()
    {
        ResetSpawnedUnits();
        foreach (var u in GameObject.FindObjectsOfType<UnitHandler>())
        {
            if (u.team != 1 && u.team != 2)
            {
                Log.Error("Invalid team " + u.team.ToString(System.Globalization.CultureInfo.InvariantCulture), u.GameObject);
                continue;
            }
            u.SetColors(u.team, true);
            SaveSpawnedUnit(u, u.team);
        }
    }
}
