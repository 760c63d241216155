using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

/// <summary>
/// Keeps every jointed moving body in one island of the library: each is linked to a resting hub
/// body through the library's own island links (no constraint, nothing to solve). When a contact
/// between two bodies ends, the library searches for another path between them before it splits
/// their island; in a crowd that search is the dearest part of its serial contact bookkeeping, and
/// through the hub it ends at once. Merging islands when contacts begin costs nothing either. The
/// island still falls asleep, all at once, when every body in it rests. Only for the regular solver:
/// the deterministic one solves island by island, on one thread each.
/// <para>
/// The library offers no public way to link bodies, so its internal island helper is reached by
/// reflection once, when the world is made; if it is not found the world goes without.
/// </para>
/// </summary>
internal sealed class SharedIsland
{
    private readonly RigidBody _hub;
    private readonly object?[] _args;
    private readonly MethodInfo _link, _unlink;
    private readonly HashSet<RigidBody> _linked = new(ReferenceEqualityComparer.Instance);

    private SharedIsland(World world, object islands, object pool, MethodInfo link, MethodInfo unlink)
    {
        _link = link; _unlink = unlink;
        _hub = world.CreateRigidBody();
        _hub.AffectedByGravity = false;
        _args = [islands, pool, null, _hub];
    }

    /// <summary>The shared island of <paramref name="world"/>, or null when the library's island helper is not where it was.</summary>
    public static SharedIsland? TryCreate(World world)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.NonPublic;
        const BindingFlags shared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var islands = typeof(World).GetField("islands", instance)?.GetValue(world);
        var pool = typeof(World).GetField("islandPool", instance)?.GetValue(world);
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        var link = helper?.GetMethod("AddConnection", shared);
        var unlink = helper?.GetMethod("RemoveConnection", shared);
        if (islands == null || pool == null || link == null || unlink == null) return null;
        var types = new[] { islands.GetType(), pool.GetType(), typeof(RigidBody), typeof(RigidBody) };
        if (!Matches(link, types) || !Matches(unlink, types)) return null;
        return new SharedIsland(world, islands, pool, link, unlink);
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
        if (body.MotionType != MotionType.Dynamic || body.EnableCcd || !_linked.Add(body)) return;
        Call(_link, body);
    }

    /// <summary>
    /// Unlinks a body before it leaves the world: the library empties the island of a body it removes,
    /// expecting the body to be alone in it by then.
    /// </summary>
    public void Unlink(RigidBody body)
    {
        // A body made static has lost every link already.
        if (!_linked.Remove(body) || body.MotionType == MotionType.Static) return;
        Call(_unlink, body);
    }

    private void Call(MethodInfo m, RigidBody body)
    {
        _args[2] = body;
        try { m.Invoke(null, _args); }
        finally { _args[2] = null; }
    }
}
