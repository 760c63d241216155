using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Watching a battle again from the beginning: the end screen calls <see cref="Begin"/>, which asks
/// the program to play the current runtime's last battle record anew (in a fresh runtime, so every
/// soldier, body and random draw starts as it did).
/// </summary>
public static class WatchAgain
{
    /// <summary>The replay asked for in one runtime.</summary>
    public sealed class Request
    {
        internal BattleRecord? record;
    }

    /// <summary>Asks for a replay of the last battle and ends this runtime's loop; false when no battle was recorded.</summary>
    public static bool Begin()
    {
        var runtime = Runtime.Current;
        var record = BattleRecord.Last;
        if (runtime == null || record == null) return false;
        runtime.Local<Request>().record = record;
        runtime.Quit();
        return true;
    }

    /// <summary>The record whose replay <paramref name="runtime"/> asked for, or null.</summary>
    public static BattleRecord? Requested(Runtime runtime) => runtime.Locals.Peek<Request>()?.record;
}
