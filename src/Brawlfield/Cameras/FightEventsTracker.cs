using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Cameras;

/// <summary>
/// Keeps every damage event of the battle (in order, and grouped by source name), works out where
/// the fighting is (<see cref="P_BattleCenter"/>: the mean position of the hits of the last
/// <see cref="mTimeToCheckBattleCenter"/> seconds) and how hard it is (<see cref="P_RecentDamage"/>:
/// the mean amount of the hits of the last <see cref="mTimeToCheckDamage"/> seconds), and steers the
/// damage-event camera while the player has handed it the camera: at rest at its default pose, or,
/// while the recent damage is above the threshold, turned toward the fight and closing in on it.
/// It never touches the time scale (the player's slow motion and the end of the battle own it, and a
/// recorded battle must play the same whatever camera watches it).
/// </summary>
public sealed class FightEventsTracker : Component
{
    public const string CAMERA_HOLDER_NAME = "camHolder";
    public const string UTILITY_NODE_NAME = "HaxUtilityTransform";

    [NonCopied] private Dictionary<string, List<DamageEvent>> mGroupedDamageEvents = new(StringComparer.Ordinal);
    [NonCopied] private List<DamageEvent> mAllDamageEvents = new();
    // The two windows kept up from one gathering to the next while the time stamps never go down: each
    // window's first hit, the hits summed so far, and the running sums of the hits inside.
    [NonCopied] private bool _stampsInOrder = true;
    [NonCopied] private int _summed, _centreStart, _damageStart;
    [NonCopied] private double _centreX, _centreY, _centreZ, _damageSum;
    [NonCopied] private float _centreFrom = float.NegativeInfinity, _damageFrom = float.NegativeInfinity;
    public Transform? mHaxUtilityTransform;
    public float mTimeToCheckBattleCenter = 10f;
    private Vector3 mBattleCenter;
    public Transform? mBattleCenterMarker;
    private bool mBattleCenterCheckDone;
    private int mBattlePosLogged;
    public string[] mValidBattleCenterTypes = { "physical", "poacherArrow", "arrow" };
    public float mTimeToCheckDamage;
    private float mRecentDamage;
    private bool mDamagekCheckDone;
    private int mDamageAmountsLogged;
    public string[] mValidDamageCheckTypes = { "physical" };
    public Transform? mDefaultCameraPositon;
    public float mZoomInDamageTriggerThreshold;
    public float mZoomInMaxCloseness = 15f;
    public DamageEventCamera? mDamageEventCamera;
    private EventWatchState mEventWatchState = EventWatchState.Default;

    /// <summary>The current runtime's tracker, or null (only battle scenes place one).</summary>
    public static FightEventsTracker? Instance => GameState.Instance<FightEventsTracker>();

    public Vector3 P_BattleCenter => mBattleCenter;
    public float P_RecentDamage => mRecentDamage;
    public EventWatchState P_EventWatchState => mEventWatchState;
    /// <summary>Every event in the order registered.</summary>
    public IReadOnlyList<DamageEvent> P_AllDamageEvents => mAllDamageEvents;
    /// <summary>The events by source name.</summary>
    public IReadOnlyDictionary<string, List<DamageEvent>> P_GroupedDamageEvents => mGroupedDamageEvents;
    /// <summary>Hits counted into the battle centre and the recent damage in the last gathering.</summary>
    public int P_BattlePosLogged => mBattlePosLogged;
    public int P_DamageAmountsLogged => mDamageAmountsLogged;
    public bool P_BattleCenterCheckDone => mBattleCenterCheckDone;
    public bool P_DamageCheckDone => mDamagekCheckDone;

    protected override void Awake()
    {
        if (!GameState.Claim(this)) { Destroy(this); return; }
    }

    protected override void OnDestroy() => GameState.Release(this);

    protected override void Start()
    {
        var holder = GameObject.Find(CAMERA_HOLDER_NAME);
        mDamageEventCamera ??= holder?.GetComponent<DamageEventCamera>() ?? GameObject.FindObjectOfType<DamageEventCamera>();
        mHaxUtilityTransform ??= GameObject.Find(UTILITY_NODE_NAME)?.Transform;
        if (mDamageEventCamera == null) Log.Warning("The fight events tracker found no damage-event camera: it only keeps events.", GameObject);
    }

    public void RegisterDamage(DamageEvent damageEvent) => AddDamageEvent(damageEvent);

    /// <summary>Files the event in its source's group and in the full list; events are kept for the whole battle.</summary>
    public void AddDamageEvent(DamageEvent damageEvent)
    {
        ArgumentNullException.ThrowIfNull(damageEvent);
        if (!mGroupedDamageEvents.TryGetValue(damageEvent.mName, out var group))
            mGroupedDamageEvents[damageEvent.mName] = group = new List<DamageEvent>();
        group.Add(damageEvent);
        var all = mAllDamageEvents;
        if (all.Count > 0 && damageEvent.mTimeStamp < all[^1].mTimeStamp) _stampsInOrder = false;
        all.Add(damageEvent);
    }

    /// <summary>Forgets every event (a new battle starts).</summary>
    public void ClearEvents()
    {
        mGroupedDamageEvents.Clear();
        mAllDamageEvents.Clear();
        _stampsInOrder = true;
        ResetWindows();
        mBattleCenter = Vector3.Zero;
        mRecentDamage = 0f;
    }

    protected override void Update()
    {
        Gather(Time.GameTime);
        if (mBattleCenterMarker.IsAlive()) mBattleCenterMarker.Position = mBattleCenter;
        var cam = mDamageEventCamera;
        if (!cam.IsAlive()) return;
        // The orbit follows the fight.
        if (mBattlePosLogged > 0) cam.mFocusPoint = mBattleCenter;
        if (cam.P_CameraMode != CameraMode.Unmovable) { mEventWatchState = EventWatchState.Default; return; }
        mEventWatchState = mRecentDamage > mZoomInDamageTriggerThreshold && mDamageAmountsLogged > 0
            ? EventWatchState.BattleZoomIn : EventWatchState.Default;
        float dt = Time.UnscaledDeltaTime;
        if (mEventWatchState == EventWatchState.BattleZoomIn) ZoomIn(cam, dt);
        else MoveCameraToDefaultPos(dt);
    }

    /// <summary>
    /// The battle centre and the recent damage: means over the hits inside their history windows (the
    /// newest hits back to the first one older than the window). Hits come in time order, so each window
    /// is a tail of the list whose start only moves on: running sums take in the new hits and give back
    /// those the window left, and the cost no longer grows with the window's hits (a crowd of 1000 lands
    /// about 3000 a second). Without hits in a window the centre and the damage keep their last values.
    /// </summary>
    public void Gather(float now)
    {
        if (!_stampsInOrder) { GatherByPass(now); return; }
        var all = mAllDamageEvents;
        int n = all.Count;
        float centreFrom = now - mTimeToCheckBattleCenter, damageFrom = now - mTimeToCheckDamage;
        // A window that reaches back further than last time (an earlier time, a longer window) is summed anew.
        if (centreFrom < _centreFrom || damageFrom < _damageFrom || _summed > n) ResetWindows();
        for (int i = _summed; i < n; i++)
        {
            var e = all[i];
            _centreX += e.mPosition.X; _centreY += e.mPosition.Y; _centreZ += e.mPosition.Z;
            _damageSum += e.mAmount;
        }
        _summed = n;
        for (; _centreStart < n && all[_centreStart].mTimeStamp < centreFrom; _centreStart++)
        {
            var p = all[_centreStart].mPosition;
            _centreX -= p.X; _centreY -= p.Y; _centreZ -= p.Z;
        }
        for (; _damageStart < n && all[_damageStart].mTimeStamp < damageFrom; _damageStart++) _damageSum -= all[_damageStart].mAmount;
        // An emptied window starts again from exact zeros.
        if (_centreStart == n) _centreX = _centreY = _centreZ = 0;
        if (_damageStart == n) _damageSum = 0;
        _centreFrom = centreFrom; _damageFrom = damageFrom;
        mBattleCenterCheckDone = mDamagekCheckDone = true;
        int positions = n - _centreStart, amounts = n - _damageStart;
        mBattlePosLogged = positions;
        mDamageAmountsLogged = amounts;
        if (positions > 0) mBattleCenter = new Vector3((float)(_centreX / positions), (float)(_centreY / positions), (float)(_centreZ / positions));
        if (amounts > 0) mRecentDamage = (float)(_damageSum / amounts);
        else if (n > 0) mRecentDamage = 0f;
    }

    private void ResetWindows()
    {
        _summed = _centreStart = _damageStart = 0;
        _centreX = _centreY = _centreZ = _damageSum = 0;
        _centreFrom = _damageFrom = float.NegativeInfinity;
    }

    /// <summary>The same means read hit by hit from the newest back, for hits filed out of time order.</summary>
    private void GatherByPass(float now)
    {
        var all = mAllDamageEvents;
        Vector3 sum = Vector3.Zero;
        float amount = 0f;
        int positions = 0, amounts = 0;
        float centreFrom = now - mTimeToCheckBattleCenter, damageFrom = now - mTimeToCheckDamage;
        mBattleCenterCheckDone = false;
        mDamagekCheckDone = false;
        for (int i = all.Count - 1; i >= 0 && !(mBattleCenterCheckDone && mDamagekCheckDone); i--)
        {
            var e = all[i];
            if (!mBattleCenterCheckDone)
            {
                if (e.mTimeStamp < centreFrom) mBattleCenterCheckDone = true;
                else { sum += e.mPosition; positions++; }
            }
            if (!mDamagekCheckDone)
            {
                if (e.mTimeStamp < damageFrom) mDamagekCheckDone = true;
                else { amount += e.mAmount; amounts++; }
            }
        }
        mBattleCenterCheckDone = mDamagekCheckDone = true;
        mBattlePosLogged = positions;
        mDamageAmountsLogged = amounts;
        if (positions > 0) mBattleCenter = sum / positions;
        if (amounts > 0) mRecentDamage = amount / amounts;
        else if (all.Count > 0) mRecentDamage = 0f;
    }

    /// <summary>Holds the camera and eases it toward its default pose (position by the frame time, rotation twice as fast).</summary>
    public void MoveCameraToDefaultPos() => MoveCameraToDefaultPos(Time.UnscaledDeltaTime);

    private void MoveCameraToDefaultPos(float dt)
    {
        var cam = mDamageEventCamera;
        if (!cam.IsAlive()) return;
        if (cam.P_CameraMode != CameraMode.Unmovable) cam.P_CameraMode = CameraMode.Unmovable;
        if (mDefaultCameraPositon.IsAlive()) cam.LerpToTransform(mDefaultCameraPositon, dt, 2f * dt);
    }

    /// <summary>Turns the camera toward the battle centre and, while farther than the closest allowed distance, moves it closer.</summary>
    private void ZoomIn(DamageEventCamera cam, float dt)
    {
        var t = cam.Transform;
        var look = mHaxUtilityTransform;
        Quaternion towards;
        if (look.IsAlive())
        {
            look.Position = t.Position;
            look.Rotation = t.Rotation;
            look.LookAt(mBattleCenter);
            towards = look.Rotation;
        }
        else
        {
            var d = mBattleCenter - t.Position;
            towards = d.LengthSquared() > 1e-8f ? Maths.LookRotation(d) : t.Rotation;
        }
        cam.LerpToRot(towards, 2f * dt);
        if (Vector3.Distance(t.Position, mBattleCenter) > mZoomInMaxCloseness) cam.LerpToPos(mBattleCenter, dt);
    }
}
