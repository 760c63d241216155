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

    protected override void OnDestroy()
    {
        CancelPending();
        GameState.Release(this);
    }

    /// <summary>Soldiers copied per frame while a battle started inside a frame is set up.</summary>
    public const int COPIES_PER_FRAME = 150;

    /// <summary>Battles begun in one runtime (the first plays the runtime's own seed).</summary>
    public sealed class BattleCount { internal int begun; }

    // A battle being set up: its soldiers are copied inactive, a batch per frame, and woken together.
    [NonCopied] private UnitLayout? _pendingLayout;
    [NonCopied] private int _pendingSeed, _pendingNext;
    [NonCopied] private bool _beginQueued;
    [NonCopied] private BattleRecord? _pendingRecord;
    [NonCopied] private bool _pendingReplay;
    [NonCopied] private readonly List<GameObject> _pendingCopies = new();

    /// <summary>True while a battle asked for inside a frame is still being set up (its soldiers not yet on the field).</summary>
    public bool Starting => _pendingLayout != null;
    /// <summary>The layout of the battle being set up (null when none is).</summary>
    public UnitLayout? PendingLayout => _pendingLayout;

    /// <summary>
    /// Starts a battle: one live soldier per record, painted and filed in its team's list. Every
    /// battle begins from the same state whatever came before it: the game clock at 0, the time
    /// scale at 1, the random source reseeded with the battle's seed (<paramref name="seed"/>; the
    /// runtime's seed for its first battle, a fresh draw for later ones), the frame slots at their
    /// start and, in a window, the fixed frame rhythm. Called between frames (a headless run, a
    /// window before its first frame) the soldiers are on the field at once; called inside a frame
    /// (the START button) they are copied over the next frames, at most <see cref="COPIES_PER_FRAME"/>
    /// a frame, and the battle begins at the start of the frame after the last batch.
    /// </summary>
    public void StartLevelWithLayout(UnitLayout currentLayout, int? seed = null) => Start(currentLayout, seed, null);

    private void Start(UnitLayout? currentLayout, int? seed, BattleRecord? record)
    {
        CancelPending();
        var rt = Runtime ?? throw new InvalidOperationException("The battle manager is not in a running scene.");
        var count = rt.Local<BattleCount>();
        _pendingSeed = seed ?? (count.begun == 0 ? rt.Random.Seed : rt.Random.Range(int.MinValue, int.MaxValue));
        count.begun++;
        // The battle plays its layout as read back from its record, so the battle and every replay of
        // it start from the same bits (the record keeps positions and angles to four decimals).
        _pendingRecord = record ?? BattleRecord.Of(currentLayout!, _pendingSeed);
        _pendingReplay = record != null;
        _pendingLayout = currentLayout == null ? record!.Layout(rt.Templates) : AsRecorded(_pendingRecord, currentLayout, rt);
        _pendingNext = 0;
        if (!rt.InFrame)
        {
            CopyBatch(int.MaxValue);
            Begin();
            return;
        }
        ContinueSetUp();
    }

    protected override void Update()
    {
        if (_pendingLayout != null && !_beginQueued) ContinueSetUp();
    }

    private void ContinueSetUp()
    {
        if (!CopyBatch(COPIES_PER_FRAME)) return;
        _beginQueued = true;
        Runtime!.BeforeNextFrame(Begin);
    }

    private static UnitLayout AsRecorded(BattleRecord record, UnitLayout given, Runtime rt)
    {
        try { return record.Layout(rt.Templates); }
        catch (LayoutFileException e)
        {
            rt.Log.Write(LogLevel.Warning, "The battle plays its layout as given (its record would not read back: " + e.Message + "); a replay may differ.");
            return given;
        }
    }

    /// <summary>Copies the next soldiers of the pending layout (inactive); true when all are copied.</summary>
    private bool CopyBatch(int most)
    {
        var tiles = _pendingLayout!.TilesArray;
        while (_pendingNext < tiles.Length && most-- > 0)
        {
            var unit = tiles[_pendingNext++];
            var template = Resources.Load(unit.LoadPath)
                ?? throw new InvalidOperationException("Unit template not found: " + unit.LoadPath);
            _pendingCopies.Add(GameObject.InstantiateInactive(template, unit.RealPosition, unit.RealRotation));
        }
        return _pendingNext >= tiles.Length;
    }

    /// <summary>The battle begins: the start state is set and the copies wake, in layout order.</summary>
    private void Begin()
    {
        _beginQueued = false;
        var layout = _pendingLayout;
        if (layout == null || IsDestroyed) return;
        _pendingLayout = null;
        var rt = Runtime!;
        rt.RestartGameClock();
        Time.TimeScale = 1f;
        rt.Random.Reseed(_pendingSeed);
        Units.UpdateIndexHandler.Restart();
        BattleRhythm.Enter(rt);
        GameEventFeed.Current?.BattleClockStarted();
        mPlaying = true;
        ResetSpawnedUnits();
        Cameras.FightEventsTracker.Instance?.ClearEvents();
        StrengthTimeline.Instance?.Restart();
        BattleRecord.Last = _pendingRecord;
        Control.Possession.Of(rt).BattleBegan(rt, _pendingRecord, _pendingReplay);
        _pendingRecord = null;
        var tiles = layout.TilesArray;
        try
        {
            for (int i = 0; i < _pendingCopies.Count; i++)
            {
                var unit = tiles[i];
                var copy = _pendingCopies[i];
                copy.SetActive(true);
                var box = copy.GetComponentInChildren<UnitBoxTAG>(includeInactive: true);
                if (box != null) GameObject.DestroyImmediate(box.GameObject);
                var agent = copy.GetComponent<UnitHandler>()
                    ?? throw new InvalidOperationException("The template at " + unit.LoadPath + " carries no UnitHandler on its root.");
                agent.SetColors(unit.TeamIndex, true);
                agent.LoadPath = unit.LoadPath;
                SaveSpawnedUnit(agent, unit.TeamIndex);
            }
        }
        finally { _pendingCopies.Clear(); }
        WhilePlaying.SetIsGameOver();
        // The soldiers' bodies are built now, before the first physics step, not inside it.
        PhysicsWorld.Of(rt)?.Prepare();
    }

    /// <summary>Drops a battle still being set up (its copies go).</summary>
    private bool CancelPending()
    {
        if (_pendingLayout == null) return false;
        _pendingLayout = null;
        foreach (var copy in _pendingCopies) if (copy.IsAlive()) Destroy(copy);
        _pendingCopies.Clear();
        return true;
    }

    /// <summary>Leaves the battle; false when none was being played.</summary>
    public bool EndLevel()
    {
        bool pending = CancelPending();
        if (!mPlaying) return pending;
        ClearUnits();
        foreach (var u in GameObject.FindObjectsOfType<UnitHandler>()) Destroy(u.GameObject);
        mPlaying = false;
        if (Runtime != null) BattleRhythm.Leave(Runtime);
        return true;
    }

    /// <summary>
    /// Plays <paramref name="record"/> from its beginning in place of the battle on the field: the
    /// field is cleared now and the recorded soldiers start with the recorded seed.
    /// </summary>
    public void Replay(BattleRecord record)
    {
        CancelPending();
        if (mPlaying)
        {
            // Inside a frame the old soldiers go at its end, before the replay begins; between frames at once.
            bool now = !Runtime!.InFrame;
            foreach (var r in GameObject.FindObjectsOfType<RemoveOnMapChange>()) Gone(r.GameObject, now);
            foreach (var u in GameObject.FindObjectsOfType<UnitHandler>()) Gone(u.GameObject, now);
            mPlaying = false;
        }
        Start(null, record.Seed, record);
    }

    private static void Gone(GameObject go, bool now)
    {
        if (!go.IsAlive()) return;
        if (now) GameObject.DestroyImmediate(go);
        else Destroy(go);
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
