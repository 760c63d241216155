/*
 * Works out by reflection which lifecycle methods a component type overrides and stores the answer
 * as bit flags, so that later requests for the same type are dictionary reads. For goes through
 * the cache to Scan, which asks Overrides about each method name and combines the results.
 * FindNamedMethod keeps a second cache, keyed by type and name, for methods looked up by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>Which lifecycle steps a component type overrides, found once per type.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Start = 1, Update = 2, LateUpdate = 4, FixedUpdate = 8,
    Collision = 16, Trigger = 32,
    /// <summary>The physics step may run beside the others of its pass (<see cref="IParallelPhysicsStep"/>).</summary>
    ParallelFixedUpdate = 64,
    /// <summary>The frame step may run beside the others of its pass (<see cref="IParallelFrameStep"/>).</summary>
    ParallelUpdate = 128,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Named = new();

    public static Hooks For(Type t) => Cache.GetOrAdd(t, Scan);

    private static Hooks Scan(Type t)
    {
        var h = Hooks.None;
        if (Overrides(t, "Start")) h |= Hooks.Start;
        if (Overrides(t, "Update")) h |= Hooks.Update;
        if (Overrides(t, "LateUpdate")) h |= Hooks.LateUpdate;
        if (Overrides(t, "FixedUpdate")) h |= Hooks.FixedUpdate;
        // The marker interface counts only together with an override, so this test has to come
        // after the FixedUpdate bit is set.
        if ((h & Hooks.FixedUpdate) != 0 && typeof(IParallelPhysicsStep).IsAssignableFrom(t)) h |= Hooks.ParallelFixedUpdate;
        if ((h & Hooks.Update) != 0 && typeof(IParallelFrameStep).IsAssignableFrom(t)) h |= Hooks.ParallelUpdate;
        if (Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit")) h |= Hooks.Collision;
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) h |= Hooks.Trigger;
        return h;
    }

    private static bool Overrides(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetBaseDefinition leads back to where the virtual method was first declared, so a
            // method that merely shares the name, or hides it with "new", does not count.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>
    /// Only a parameterless overload matches, and a miss is cached as null too.
    /// </summary>
    public static MethodInfo? FindNamedMethod(Type t, string name) => Named.GetOrAdd((t, name), k =>
        k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
}

