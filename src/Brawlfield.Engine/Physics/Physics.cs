/*
 * Gives game code one static entry point to the physics world of whichever runtime is current. The
 * facade holds no state: queries, settings and ignore rules go through a private property that
 * looks the world up anew on each access, then forwards to it. Settings therefore belong to a
 * world and not to the process, and a runtime must be current before any call that reaches the
 * world. Queries come in forms that fill a caller's list and forms that return a new array.
 */
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Whether a query sees triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a query.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>The surface normal at the hit, facing the query.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>
    /// Null when the collider is static, so check it before use; Transform then refers to the
    /// collider's node.
    /// </summary>
    public Rigidbody? Rigidbody;
    /// <summary>The node of the hit body, or of the collider when it is static.</summary>
    public Transform Transform;
}

/// <summary>Queries and settings of the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// A layer index, not a mask: shift 1 by it to get the layer's bit.
    /// </summary>
    public const int IGNORE_RAYCAST_LAYER = 2;
    /// <summary>
    /// Every bit but that of layer 2: 1 &lt;&lt; 2 is 4, and ~4 is -5. As a constant used for
    /// default arguments, it is compiled into callers, so a change reaches them only when they are
    /// rebuilt.
    /// </summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so layer 2 is included too.
    /// </summary>
    public const int ALL_LAYERS = -1;

    private static PhysicsWorld World
    {
        get
        {
            // Fails here with a clear message instead of passing a null runtime on to the lookup.
            var rt = Runtime.Current ?? throw new InvalidOperationException("Physics needs a running game: no runtime is current on this thread.");
            return PhysicsWorld.For(rt);
        }
    }

    /// <summary>
    /// Vector3 is a value type, so changing one component means reading the vector, editing the
    /// copy and assigning it back.
    /// </summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Whether queries see triggers when they do not say (default true).</summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, q);

    /// <summary>
    /// Runs the same query as the overload with a hit and discards the details, so it costs no
    /// less.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, q);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, q);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, results, maxDistance, layerMask, q);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // A new list per call, copied into an array: in code that runs often, the overload that
        // takes a list lets the caller reuse one.
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, q);
        return list.ToArray();
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, q);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        World.SphereCastAll(origin, radius, direction, list, maxDistance, layerMask, q);
        return list.ToArray();
    }

    /// <summary>
    /// The mask defaults to all layers, unlike the casts, so layer 2 is included unless the caller
    /// passes a narrower one.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, results, layerMask, q);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, q);
        return list.ToArray();
    }

    /// <summary>
    /// The flag is forwarded as given, so passing false goes through the same path as setting the
    /// rule.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static void IgnoreCollisions(IReadOnlyList<Collider> colliders) => World.IgnoreCollisions(colliders);
}
