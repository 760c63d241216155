/*
 * Frames the battle anew each frame. Start gathers the soldiers and the camera once, so soldiers
 * created later are not considered. Update averages each team's living members, moves the centre
 * marker, puts the camera at its starting distance and steps it back soldier by soldier, keeping
 * the steps made for earlier ones.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Cameras;

/// <summary>
/// A framing camera: stands behind the battle centre (the midpoint of both teams' mean positions) and
/// backs away until every living soldier is inside its view.
/// </summary>
public sealed class KeepShitInView : Component
{
    public Transform? mTestPoint;
    public Transform? mBattleFieldCenter;
    private Vector3 mStartPos;
    private Camera? mFakeCam;
    private UnitHandler[] mUnits = Array.Empty<UnitHandler>();
    private UnitHandler[] mBlueTeam = Array.Empty<UnitHandler>();
    private UnitHandler[] mRedTeam = Array.Empty<UnitHandler>();
    public float mMaxZoomIn;

    private const int GIVE_UP_AFTER = 1_000_001;

    protected override void Start()
    {
        mUnits = GameObject.FindObjectsOfType<UnitHandler>().ToArray();
        mBlueTeam = mUnits.Where(u => u.team == 2).ToArray();
        mRedTeam = mUnits.Where(u => u.team != 2).ToArray();
        mFakeCam = GetComponent<Camera>();
        mStartPos = Transform.Position;
    }

    private static bool Mean(UnitHandler[] team, out Vector3 mean)
    {
        mean = Vector3.Zero; int n = 0;
        foreach (var u in team) { if (!u.IsAlive()) continue; mean += u.Position; n++; }
        // With nobody alive the division is skipped, so the mean stays zero rather than NaN and
        // the false result tells Update to stop.
        if (n > 0) mean /= n;
        return n > 0;
    }

    protected override void Update()
    {
        if (mBattleFieldCenter == null || mFakeCam == null) return;
        // With a team gone the centre is undefined: the camera stays where it is.
        if (!Mean(mBlueTeam, out var blue) || !Mean(mRedTeam, out var red)) return;
        // Teams weigh equally whatever their size: means at x = 0 and x = 10 give 5, even with ten
        // soldiers against one.
        var centre = (blue + red) * 0.5f;
        mBattleFieldCenter.Position = centre;
        if (mTestPoint != null) mTestPoint.Position = centre;
        Transform.Position = mBattleFieldCenter.TransformPoint(-(Vector3.UnitZ * mMaxZoomIn));
        // Taken from the parent, so the LookAt turns below don't bend the retreat.
        var back = Transform.Parent != null ? -Transform.Parent.Forward : -Vector3.UnitZ;
        foreach (var u in mUnits)
        {
            if (!u.IsAlive() || !u.Alive) continue;
            int moves = 0;
            while (!InView(u.Position))
            {
                Transform.Position += back * 0.25f;
                Transform.LookAt(centre);
                if (++moves >= GIVE_UP_AFTER) { Log.Info("Giving up in zoomingout"); break; }
            }
            // Added per living soldier, even one already in view: 20 soldiers add 2 units.
            Transform.Position += back * 0.1f;
        }
    }

    private bool InView(Vector3 p)
    {
        // Z must be positive because points behind the camera can also project into the 0 to 1
        // range.
        var v = mFakeCam!.WorldToViewportPoint(p);
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    public Vector3 StartPosition => mStartPos;
}
