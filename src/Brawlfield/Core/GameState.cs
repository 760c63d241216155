using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// The game's state lives in its runtime's slot store (<see cref="Runtime.Local{T}"/>), never in
/// statics of the process: two battles run side by side in one process and a new runtime starts a
/// new game. The static names the game exposes (<c>StartManager.Instance</c>, <c>Game.sfx</c>, ...)
/// are thin accessors of the slots of the runtime stepping on the calling thread.
/// </summary>
public static class GameState
{
    /// <summary>The current runtime's <typeparamref name="T"/>, or null outside any runtime.</summary>
    public static T? Current<T>() where T : class, new() => Runtime.Current?.Local<T>();

    /// <summary>
    /// The current runtime's <typeparamref name="T"/>, to change it. Outside any runtime there is no
    /// game to change: with the development checks on that throws, naming <paramref name="what"/>;
    /// without them the change goes to a throwaway <typeparamref name="T"/>.
    /// </summary>
    public static T ForWrite<T>(string what) where T : class, new() =>
        Runtime.Current?.Local<T>() ?? (DevelopmentChecks.OutsideRuntime(what) is { } e ? throw e : new T());

    /// <summary>The live single instance of <typeparamref name="T"/> in the current runtime, or null.</summary>
    public static T? Instance<T>() where T : Component => Runtime.Current?.Local<InstanceSlot<T>>().Alive;

    /// <summary>
    /// Makes <paramref name="component"/> its runtime's instance of <typeparamref name="T"/>; false
    /// (and nothing changes) when another live one already holds the place.
    /// </summary>
    public static bool Claim<T>(T component) where T : Component
    {
        var rt = component.Runtime ?? Runtime.Current;
        if (rt == null) return false;
        var slot = rt.Local<InstanceSlot<T>>();
        if (slot.Value.IsAlive() && !ReferenceEquals(slot.Value, component)) return false;
        slot.Value = component;
        return true;
    }

    /// <summary>Forgets <paramref name="component"/> as its runtime's instance (when it is).</summary>
    public static void Release<T>(T component) where T : Component
    {
        var slot = (component.Runtime ?? Runtime.Current)?.Locals.Peek<InstanceSlot<T>>();
        if (slot != null && ReferenceEquals(slot.Value, component)) slot.Value = null;
    }
}

/// <summary>The single instance of a component kind in one runtime.</summary>
public sealed class InstanceSlot<T> where T : Component
{
    public T? Value;

    /// <summary>The instance while it is alive, otherwise null.</summary>
    public T? Alive => Value.IsAlive() ? Value : null;
}
