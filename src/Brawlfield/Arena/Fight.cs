using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// The self-refilling arena: when enabled it fields 12 soldiers per side, each of a kind drawn at
/// random, gives every soldier a random enemy, and adds one soldier at random whenever the bus event
/// "Respawn" is raised (every damaging contact). Nobody wins. So that it plays for as long as it is
/// left open, the arena also holds at most <see cref="maxSoldiers"/> soldiers (every hit adds one,
/// a death takes about two, so it would otherwise grow without end), tops a side up while the field
/// holds fewer than the starting 24, and hands out enemies again when a soldier has lost its target.
/// </summary>
public sealed class Fight : Component
{
    public const int PER_SIDE = 12;
    public const int REVIVAL_POINTS = 6;

    public Transform[] enemies = Array.Empty<Transform>();
    public Transform[] spawnPos1 = Array.Empty<Transform>();
    public Transform[] spawnPos2 = Array.Empty<Transform>();
    public Transform? team1, team2;
    public Transform? projectile;
    private Vector3 vt;
    private GameObject? enemy;
    /// <summary>Most soldiers on the field at once; a "Respawn" beyond it adds nobody.</summary>
    public int maxSoldiers = 48;
    /// <summary>Seconds of game time between the checks that top the field up and re-assign lost targets (0: never).</summary>
    public float refillInterval = 1f;
    private float _refillCounter;
    private int spawned;
    private int _respawnsRefused;

    /// <summary>Soldiers created since the arena was enabled.</summary>
    public int Spawned => spawned;
    /// <summary>"Respawn" events that found the field full.</summary>
    public int RespawnsRefused => _respawnsRefused;
    /// <summary>The last revival's position and soldier.</summary>
    public Vector3 LastRevivalPosition => vt;
    public GameObject? LastRevived => enemy;

    /// <summary>Standing soldiers of both sides.</summary>
    public int Alive => ArenaSides.Standing(team1, out _) + ArenaSides.Standing(team2, out _);

    protected override void Awake() => EventManager.StartListening(PhysicsDamageCheckerK.RESPAWN_EVENT, RevivalEnemies);

    protected override void OnDestroy() => EventManager.StopListening(PhysicsDamageCheckerK.RESPAWN_EVENT, RevivalEnemies);

    protected override void OnEnable() => RandomSpawn();

    protected override void OnDisable() => Refresh();

    public void RandomSpawn()
    {
        if (enemies.Length == 0) { Log.Error("The arena has no soldier kinds to draw from.", GameObject); return; }
        int n1 = Math.Min(PER_SIDE, spawnPos1.Length), n2 = Math.Min(PER_SIDE, spawnPos2.Length);
        for (int i = 0; i < n1; i++) SpawnAt(1, spawnPos1[i].Position, Maths.Euler(0, 90, 0));
        for (int i = 0; i < n2; i++) SpawnAt(2, spawnPos2[i].Position, Maths.Euler(0, -90, 0));
        FindTarget();
    }

    private GameObject? SpawnAt(int side, Vector3 at, Quaternion rotation)
    {
        var kind = enemies[GameRandom.Range(0, enemies.Length)];
        var copy = ArenaSides.Spawn(kind, at, rotation, side == 1 ? team1! : team2!, side);
        if (copy != null) spawned++;
        return copy;
    }

    public void FindTarget()
    {
        ArenaSides.AssignTargets(team1, team2);
        ArenaSides.AssignTargets(team2, team1);
    }

    /// <summary>One more soldier of a random kind on a random side, at one of that side's first six spawn points, facing nowhere in particular.</summary>
    public void RevivalEnemies()
    {
        if (!Enabled || enemies.Length == 0) return;
        if (Alive >= maxSoldiers) { _respawnsRefused++; return; }
        int side = GameRandom.Range(1, 3);
        Revive(side);
    }

    private void Revive(int side)
    {
        var points = side == 1 ? spawnPos1 : spawnPos2;
        if (points.Length == 0) return;
        int j = GameRandom.Range(0, Math.Min(REVIVAL_POINTS, points.Length));
        vt = FreeSpot(points[j].Position, side == 1 ? -1f : 1f);
        enemy = SpawnAt(side, vt, Quaternion.Identity);
        FindTarget();
    }

    /// <summary>
    /// The spawn point, or the first spot behind it (away from the other side) that no standing
    /// soldier occupies: two soldiers created inside each other fling each other apart.
    /// </summary>
    private Vector3 FreeSpot(Vector3 point, float away)
    {
        var spot = point;
        for (int step = 0; step < 8 && Occupied(spot); step++) spot = point + new Vector3(away * FREE_SPOT_STEP * (step + 1), 0, 0);
        return spot;
    }

    public const float FREE_SPOT_STEP = 1.2f;

    private bool Occupied(Vector3 spot) => Occupied(team1, spot) || Occupied(team2, spot);

    private static bool Occupied(Transform? side, Vector3 spot)
    {
        if (!side.IsAlive()) return false;
        for (int i = 0; i < side.ChildCount; i++)
        {
            var agent = side.GetChild(i).GameObject.GetComponent<UnitHandlerK>();
            if (agent == null || agent.dead || !agent.ownBox.IsAlive()) continue;
            var d = agent.ownBox.Position - spot;
            if (d.X * d.X + d.Z * d.Z < FREE_SPOT_STEP * FREE_SPOT_STEP) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (refillInterval <= 0f) return;
        _refillCounter += Time.DeltaTime;
        if (_refillCounter < refillInterval) return;
        _refillCounter = 0f;
        int a1 = ArenaSides.Standing(team1, out int lost1), a2 = ArenaSides.Standing(team2, out int lost2);
        if (a1 + a2 < 2 * PER_SIDE && enemies.Length > 0) Revive(a1 <= a2 ? 1 : 2);
        else if (lost1 + lost2 > 0) FindTarget();
    }

    /// <summary>Empties the arena: every soldier and every collected projectile.</summary>
    public void Refresh()
    {
        ArenaSides.Clear(team1);
        ArenaSides.Clear(team2);
        ArenaSides.Clear(projectile);
    }
}
