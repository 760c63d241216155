/*
 * Moves components through creation, enabling, disabling and destruction, keeping the Awoken,
 * Registered and IsDestroyed flags in step with the callbacks. Each step checks those flags first,
 * so repeating a call does nothing. Exceptions from a callback go to Report and do not stop the
 * surrounding work. Destruction always disables before it calls OnDestroy, and marks the component
 * destroyed last.
 */
namespace Brawlfield.Engine;

/// <summary>Runs creation, enable, disable and destroy steps with the bookkeeping that goes with them.</summary>
internal static class Lifecycle
{
    public static void Awaken(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        // Set before the callback, so Awake runs at most once, even if it throws or leads back
        // here.
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Report(e, c, "creation"); }
    }

    public static void EnableIfActive(Component c)
    {
        if (!c.Awoken || c.Registered || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        var rt = c.GameObject.Runtime;
        if (rt == null) return;
        // The flag and the registration precede OnEnable: a nested call returns early, and a
        // component whose OnEnable throws stays registered.
        c.Registered = true;
        rt.Register(c);
        try { c.OnEnable(); }
        catch (Exception e) { Report(e, c, "enable"); }
    }

    public static void DisableIfRegistered(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.GameObject.Runtime?.Unregister(c);
        try { c.OnDisable(); }
        catch (Exception e) { Report(e, c, "disable"); }
    }

    /// <summary>The object went inactive: disable and stop its routines.</summary>
    public static void Deactivate(Component c)
    {
        DisableIfRegistered(c);
        c.GameObject.Runtime?.Routines.StopAll(c);
    }

    public static void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        var all = new List<GameObject>();
        Collect(root, all);
        var rt = root.Runtime;
        // Disabling is a full pass of its own, so the whole subtree has had its OnDisable before
        // the first OnDestroy runs. The copies let callbacks change a component list during the
        // loop.
        foreach (var go in all) foreach (var c in go.Components.ToArray()) DisableIfRegistered(c);
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                FinishComponent(c, rt);
        root.Transform.DetachFromParentForDestroy();
        root.Scene?.RemoveRoot(root);
        foreach (var go in all)
        {
            go.MarkInactiveForDestroy();
            go.IsDestroyed = true;
            go.Transform.IsDestroyed = true;
        }
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var rt = c.GameObject.Runtime;
        DisableIfRegistered(c);
        FinishComponent(c, rt);
        c.GameObject.RemoveComponentEntry(c);
    }

    private static void FinishComponent(Component c, Runtime? rt)
    {
        if (c.IsDestroyed) return;
        // A component that never got its Awake gets no OnDestroy either.
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Report(e, c, "destroy"); }
        }
        rt?.Routines.StopAll(c);
        rt?.Routines.CancelScheduled(c, null);
        c.IsDestroyed = true;
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, all);
    }

    public static void Report(Exception e, Component c, string step)
    {
        // Reflection wraps a callback's exception, so the inner one is logged where there is one.
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Log.Exception($"{c.GetType().Name}.{step} failed on '{c.Name}': {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}", c.GameObject);
    }
}
