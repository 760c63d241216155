using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

/// <summary>
/// Keeps every jointed moving body in one island of the library: each is linked to one of many small
/// resting hub bodies, the hubs to a root, through the library's own island links (no constraint,
/// nothing to solve). When a contact between two bodies ends, the library searches for another path
/// between them before it splits their island; in a crowd that search is the dearest part of its
/// serial contact bookkeeping, and through the hubs it ends within a few steps (a hub holds at most
/// 16 bodies, so crossing one stays cheap). Merging islands when contacts begin costs nothing either. The
/// island still falls asleep, all at once, when every body in it rests. Only for the regular solver:
/// the deterministic one solves island by island, on one thread each.
/// <para>
/// The library offers no public way to link bodies, so its internal island helper is reached by
/// reflection once, when the world is made; if it is not found the world goes without and logs a
/// warning. The engine's tests name what is missing (<see cref="MissingLibraryParts"/>): an upgrade of
/// the library goes through docs/library-upgrades.md.
/// </para>
/// </summary>
internal sealed class SharedIsland
{
    /// <summary>Bodies per hub: the island search crosses a hub's links when it reaches it, so hubs stay small.</summary>
    private const int FAN_OUT = 16;

    private readonly World _world;
    private readonly RigidBody _root;
    private readonly object?[] _args;
    private readonly MethodInfo _link, _unlink;
    // The hubs under the root, how many bodies each holds, and the hub of every linked body.
    private readonly List<RigidBody> _hubs = new();
    private readonly List<int> _load = new();
    private readonly Dictionary<RigidBody, int> _hubOf = new(ReferenceEqualityComparer.Instance);
    private int _open = -1;

    private SharedIsland(World world, object islands, object pool, MethodInfo link, MethodInfo unlink)
    {
        _world = world; _link = link; _unlink = unlink;
        _args = [islands, pool, null, null];
        _root = NewHub();
    }

    /// <summary>
    /// The shared island of <paramref name="world"/>, or null when the library's island helper is not
    /// where it was (the world then keeps the library's own islands; <see cref="MissingLibraryParts"/>
    /// names what is gone, and the engine's tests fail on it).
    /// </summary>
    public static SharedIsland? TryCreate(World world)
    {
        var reach = Find(world, null);
        return reach is { } r ? new SharedIsland(world, r.Islands, r.Pool, r.Link, r.Unlink) : null;
    }

    /// <summary>
    /// What this class reaches inside the library that a world of this library version lacks, one line
    /// each; empty when everything is there. Library upgrades go through this (docs/library-upgrades.md).
    /// </summary>
    public static IReadOnlyList<string> MissingLibraryParts(World world)
    {
        var missing = new List<string>();
        Find(world, missing);
        return missing;
    }

    private readonly record struct Reach(object Islands, object Pool, MethodInfo Link, MethodInfo Unlink);

    private const string HELPER = "Jitter2.Collision.IslandHelper";

    private static Reach? Find(World world, List<string>? missing)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.NonPublic;
        const BindingFlags shared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var islands = typeof(World).GetField("islands", instance)?.GetValue(world);
        var pool = typeof(World).GetField("islandPool", instance)?.GetValue(world);
        var helper = typeof(World).Assembly.GetType(HELPER);
        var link = helper?.GetMethod("AddConnection", shared);
        var unlink = helper?.GetMethod("RemoveConnection", shared);
        if (islands == null) missing?.Add("field World.islands (the world's island set)");
        if (pool == null) missing?.Add("field World.islandPool (the world's pool of islands)");
        if (helper == null) missing?.Add($"type {HELPER}");
        else
        {
            if (link == null) missing?.Add($"static method {HELPER}.AddConnection");
            if (unlink == null) missing?.Add($"static method {HELPER}.RemoveConnection");
        }
        if (islands == null || pool == null || link == null || unlink == null) return null;
        var types = new[] { islands.GetType(), pool.GetType(), typeof(RigidBody), typeof(RigidBody) };
        bool ok = true;
        foreach (var m in new[] { link, unlink })
        {
            if (Matches(m, types)) continue;
            ok = false;
            missing?.Add($"{HELPER}.{m.Name} taking ({string.Join(", ", types.Select(t => t.Name))}); found ({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})");
        }
        return ok ? new Reach(islands, pool, link, unlink) : null;
    }

    private static bool Matches(MethodInfo m, Type[] types)
    {
        var ps = m.GetParameters();
        if (ps.Length != types.Length) return false;
        for (int i = 0; i < ps.Length; i++) if (ps[i].ParameterType != types[i]) return false;
        return true;
    }

    /// <summary>Links a moving body that a joint holds (swept bodies, shots, stay out: they come and go often).</summary>
    public void Link(RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic || body.EnableCcd || _hubOf.ContainsKey(body)) return;
        if (_open < 0 || _load[_open] >= FAN_OUT) _open = OpenHub();
        _hubOf[body] = _open;
        _load[_open]++;
        Call(_link, body, _hubs[_open]);
    }

    /// <summary>
    /// Unlinks a body before it leaves the world: the library empties the island of a body it removes,
    /// expecting the body to be alone in it by then.
    /// </summary>
    public void Unlink(RigidBody body)
    {
        if (!_hubOf.Remove(body, out int hub)) return;
        _load[hub]--;
        // A body made static has lost every link already.
        if (body.MotionType != MotionType.Static) Call(_unlink, body, _hubs[hub]);
    }

    /// <summary>A hub with room: the emptiest one, or a new one when all are full.</summary>
    private int OpenHub()
    {
        int best = -1;
        for (int i = 0; i < _hubs.Count; i++) if (_load[i] < FAN_OUT && (best < 0 || _load[i] < _load[best])) best = i;
        if (best >= 0) return best;
        var hub = NewHub();
        Call(_link, hub, _root);
        _hubs.Add(hub);
        _load.Add(0);
        return _hubs.Count - 1;
    }

    private RigidBody NewHub()
    {
        var hub = _world.CreateRigidBody();
        hub.AffectedByGravity = false;
        return hub;
    }

    private void Call(MethodInfo m, RigidBody body, RigidBody hub)
    {
        _args[2] = body; _args[3] = hub;
        try { m.Invoke(null, _args); }
        finally { _args[2] = null; _args[3] = null; }
    }
}
