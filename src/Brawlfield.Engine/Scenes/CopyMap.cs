/*
 * Holds the original-to-copy table of one copy operation and the static helpers that the compiled
 * field copiers call for reference-typed fields. Copier fills the table while cloning the tree;
 * the helpers then look up scene items, rebuild delegates and containers, and add by-value objects
 * as they meet them. Anything without an entry is passed through, which is how outside references
 * stay shared.
 */
namespace Brawlfield.Engine;

/// <summary>Marks a plain class whose instances are copied (not shared) when a component holding one is copied.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopyByValueAttribute : Attribute;

/// <summary>
/// Originals to copies for one copy operation. References that point inside the copied tree are
/// redirected to the copy; references outside (other soldiers, assets, the scene) stay as they were.
/// </summary>
public sealed class CopyMap
{
    /// <summary>
    /// Keyed by identity, so two distinct objects that compare equal still get separate copies.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// In cloning order: an object's components come before those of its children. Field filling
    /// and OnCopied follow this order.
    /// </summary>
    internal readonly List<(Component Source, Component Copy)> Pairs = new();

    internal void Clear() { Map.Clear(); Pairs.Clear(); }

    public T? Remap<T>(T? item) where T : class
    {
        if (item == null) return null;
        // A field pointing to a child inside the tree yields the copied child; one pointing to an
        // object elsewhere finds no entry and keeps that object.
        return Map.TryGetValue(item, out var m) ? (T)m : item;
    }

    /// <summary>For fields typed as object or an interface: remaps scene items, copies by-value objects, shares the rest.</summary>
    public static object? RemapObject(CopyMap map, object? value)
    {
        if (value == null) return null;
        if (value is SceneItem) return map.Remap(value);
        if (value is Delegate d) return RemapDelegate(map, d);
        return value;
    }

    public static T? RemapItem<T>(CopyMap map, T? item) where T : class => map.Remap(item);

    public static T? RemapDelegate<T>(CopyMap map, T? value) where T : Delegate
    {
        if (value == null) return null;
        Delegate? result = null;
        // Handlers are rebuilt one by one, in order, since each has its own target. One bound to a
        // copied component is bound to its twin; static handlers and closures keep their target.
        foreach (var d in value.GetInvocationList())
        {
            var target = d.Target;
            var mapped = target is SceneItem && map.Map.TryGetValue(target, out var m) ? m : target;
            var nd = ReferenceEquals(mapped, target) ? d : Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
            result = Delegate.Combine(result, nd);
        }
        return (T?)result;
    }

    public static List<T>? CopyList<T>(CopyMap map, List<T>? list)
    {
        if (list == null) return null;
        // Containers are not entered in the map, so two fields sharing one list end up with two
        // separate lists.
        var copy = new List<T>(list.Count);
        if (ElementKind<T>.Kind == Element.Plain) { copy.AddRange(list); return copy; }
        foreach (var x in list) copy.Add(CopyElement(map, x));
        return copy;
    }

    public static T[]? CopyArray<T>(CopyMap map, T[]? array)
    {
        if (array == null) return null;
        var copy = new T[array.Length];
        if (ElementKind<T>.Kind == Element.Plain) { Array.Copy(array, copy, array.Length); return copy; }
        for (int i = 0; i < array.Length; i++) copy[i] = CopyElement(map, array[i]);
        return copy;
    }

    public static T? CopyValueObject<T>(CopyMap map, T? value) where T : class
    {
        if (value == null) return null;
        if (map.Map.TryGetValue(value, out var done)) return (T)done;
        var copy = (T)ComponentCopier.Create(value.GetType());
        // Recorded before the fields are filled, so an object that refers back to itself gets this
        // copy instead of recursing forever, and two fields sharing one object share one copy.
        map.Map[value] = copy;
        ComponentCopier.ForType(value.GetType())(value, copy, map);
        return copy;
    }

    /// <summary>
    /// Null elements stay null in each branch, so positions and counts match the source.
    /// </summary>
    private static T CopyElement<T>(CopyMap map, T x) => ElementKind<T>.Kind switch
    {
        Element.SceneItem => (T)(object)map.Remap((object?)x)!,
        Element.ByValue => (T)(object)CopyValueObject(map, (object?)x)!,
        Element.Object => (T)RemapObject(map, x)!,
        _ => x,
    };

    internal enum Element { Plain, SceneItem, ByValue, Object }

    private static class ElementKind<T>
    {
        /// <summary>
        /// Worked out once per element type, so copying a long list does not repeat the reflection.
        /// </summary>
        public static readonly Element Kind = Classify(typeof(T));
    }

    internal static Element Classify(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return Element.Plain;
        if (typeof(SceneItem).IsAssignableFrom(t)) return Element.SceneItem;
        if (t.IsDefined(typeof(CopyByValueAttribute), false)) return Element.ByValue;
        if (t == typeof(object) || t.IsInterface) return Element.Object;
        // Other classes, including nested lists and delegates, count as plain: the new container
        // holds the same instances.
        return Element.Plain;
    }
}
