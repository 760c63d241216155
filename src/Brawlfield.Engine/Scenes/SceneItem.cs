namespace Brawlfield.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: objects and components.
/// A destroyed item keeps its plain fields readable, but tests as absent through
/// <see cref="Liveness.IsAlive"/>, the one idiom used everywhere for "is this still there?".
/// </summary>
public abstract class SceneItem
{
    /// <summary>True once the item has been destroyed (the destruction has taken effect).</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>The liveness idiom: <c>if (target.IsAlive())</c> is false for null and for destroyed items.</summary>
public static class Liveness
{
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneItem? item)
        => item is not null && !item.IsDestroyed;

    /// <summary>The item itself while alive, otherwise null; handy with <c>?.</c> chains.</summary>
    public static T? OrNull<T>(this T? item) where T : SceneItem
        => item is not null && !item.IsDestroyed ? item : null;
}

/// <summary>Marks a component field that the copier leaves at its default in copies (runtime handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;
