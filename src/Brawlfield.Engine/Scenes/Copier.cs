/*
 * Copies an object tree by building its whole structure first and filling it in afterwards. Copier
 * clones the objects, transforms and components, recording each original with its counterpart in a
 * CopyMap; ComponentCopier then fills the new components' fields, using that map to redirect
 * references. Component hooks, placement in a scene, the requested pose and activation follow in
 * that order, so creation steps meet a finished tree. Generated copiers and factories are cached
 * by component type for all threads, while each thread keeps one spare map for reuse.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Brawlfield.Engine;

/// <summary>
/// Per-type field copiers, compiled once to IL. Each copies the fields a component type declares
/// (down to, not including, <see cref="Component"/>): plain values as they are, scene references
/// through the copy map, lists and arrays as fresh containers, [CopyByValue] objects deeply.
/// Fields marked [NonCopied] keep their defaults.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object, CopyMap>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();

    public static Action<object, object, CopyMap> ForType(Type t) => Copiers.GetOrAdd(t, Build);

    /// <summary>
    /// GetOrAdd yields the cached factory and the trailing call runs it. A type without a
    /// parameterless constructor throws inside the factory builder, so nothing is cached and the
    /// next attempt throws again.
    /// </summary>
    public static object Create(Type t) => Factories.GetOrAdd(t, static type =>
    {
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be copied.");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    })();

    private static Action<object, object, CopyMap> Build(Type type)
    {
        // Skipping visibility checks lets the generated code reach private fields of component
        // types.
        var dm = new DynamicMethod("Copy_" + type.Name, null, new[] { typeof(object), typeof(object), typeof(CopyMap) }, typeof(ComponentCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        // Private fields of a base class are not returned for a derived type, so each level is
        // read by itself. Stopping at Component keeps lifecycle state, such as Awoken and the
        // routine lists, out of the copy.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                var helper = HelperFor(f.FieldType);
                // The target stays at the bottom of the stack for the final store. A helper
                // consumes the map and the source value above it and leaves the converted value in
                // their place.
                il.Emit(OpCodes.Ldloc, dst);
                if (helper != null) il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                if (helper != null) il.Emit(OpCodes.Call, helper);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object, CopyMap>)dm.CreateDelegate(typeof(Action<object, object, CopyMap>));
    }

    /// <summary>
    /// Chooses by the field's declared type, not by the object it holds; null means the value is
    /// stored unchanged. For example, int[] selects CopyArray&lt;int&gt;, whereas int[,] matches no
    /// case and the copy shares the original's array.
    /// </summary>
    private static MethodInfo? HelperFor(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string)) return null;
        if (typeof(SceneItem).IsAssignableFrom(ft)) return Generic(nameof(CopyMap.RemapItem), ft);
        if (typeof(Delegate).IsAssignableFrom(ft)) return Generic(nameof(CopyMap.RemapDelegate), ft);
        if (ft.IsArray && ft.GetArrayRank() == 1) return Generic(nameof(CopyMap.CopyArray), ft.GetElementType()!);
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Generic(nameof(CopyMap.CopyList), ft.GetGenericArguments()[0]);
        if (ft.IsDefined(typeof(CopyByValueAttribute), false)) return Generic(nameof(CopyMap.CopyValueObject), ft);
        if (ft == typeof(object) || ft.IsInterface) return typeof(CopyMap).GetMethod(nameof(CopyMap.RemapObject))!;
        return null; // assets and other shared objects
    }

    /// <summary>
    /// Lookup is by name alone, so each helper must be public, static, generic in one parameter and
    /// not overloaded; a mismatch shows only when a copier needing it is built.
    /// </summary>
    private static MethodInfo Generic(string name, Type arg) =>
        typeof(CopyMap).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(arg);
}

/// <summary>Deep copies of object trees (templates or live objects).</summary>
internal static class Copier
{
    [ThreadStatic] private static CopyMap? _spareMap;

    public static GameObject Instantiate(GameObject? original, Transform? parent, Vector3? position, Quaternion? rotation, bool active = true)
    {
        StepRules.RefuseInParallelPass("creates objects");
        return InstantiateWithMap(original, parent, position, rotation, null, active);
    }

    public static T InstantiateComponent<T>(T? original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Cannot copy nothing: the original component is null.");
        Component? found = null;
        // The counterpart is looked up through the callback because the map is already cleared
        // when InstantiateWithMap returns.
        InstantiateWithMap(original.GameObject, parent, position, rotation, map => found = map.Remap<Component>(original));
        return (T)found!;
    }

    private static GameObject InstantiateWithMap(GameObject? original, Transform? parent, Vector3? position, Quaternion? rotation, Action<CopyMap>? inspect, bool active = true)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Cannot copy nothing: the original object is null.");
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy '{original.Name}': it has been destroyed.", nameof(original));
        if (parent != null && parent.IsDestroyed) throw new ArgumentException("Cannot copy under a destroyed parent.", nameof(parent));

        // Taking the spare out of its slot makes a nested copy, started by a hook or creation
        // step, use a different map.
        var map = _spareMap ?? new CopyMap();
        _spareMap = null;
        try
        {
            var copy = CloneTree(original, map);
            copy.Name = original.Name + "(Clone)";
            if (!active) copy.SetActiveSelfSilently(false);
            // Filling starts only after the whole tree is mapped, so a parent's field can refer to
            // a component on a later child.
            foreach (var (s, d) in map.Pairs)
            {
                ComponentCopier.ForType(s.GetType())(s, d, map);
                // The enabled flag lives in Component, which the field copier leaves out; setting
                // it silently runs no enable or disable steps.
                d.SetEnabledSilently(s.Enabled);
            }
            foreach (var (s, d) in map.Pairs) d.OnCopied(s);
            inspect?.Invoke(map);

            var scene = parent?.GameObject.Scene ?? Runtime.Current?.Scenes.ActiveScene;
            // Under a parent, PlaceCopy takes the parent's scene, so a copy placed inside a
            // template stays outside every scene and is not awakened.
            copy.PlaceCopy(parent, parent == null ? scene : null);
            // If only one of position and rotation is given, the other is read from the copy as
            // already placed.
            if (position.HasValue || rotation.HasValue)
                copy.Transform.SetPositionAndRotation(position ?? copy.Transform.Position, rotation ?? copy.Transform.Rotation);
            copy.ActivateCopy();
            return copy;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    private static GameObject CloneTree(GameObject src, CopyMap map)
    {
        var go = GameObject.CreateDetached(src.Name);
        go.Tag = src.Tag;
        go.SetLayerSilently(src.Layer);
        go.SetActiveSelfSilently(src.ActiveSelf);
        var st = src.Transform; var dt = go.Transform;
        dt.LocalPosition = st.LocalPosition; dt.LocalRotation = st.LocalRotation; dt.LocalScale = st.LocalScale;
        map.Map[src] = go;
        map.Map[st] = dt;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)ComponentCopier.Create(c.GetType());
            // OnAttached runs here, before fields are filled, so what it stores in a copied field
            // is overwritten later; [NonCopied] fields keep it.
            go.AttachSilently(nc);
            map.Map[c] = nc;
            map.Pairs.Add((c, nc));
        }
        foreach (var child in st.Children)
        {
            var cc = CloneTree(child.GameObject, map);
            cc.Transform.LinkForCopy(dt);
        }
        return go;
    }
}
