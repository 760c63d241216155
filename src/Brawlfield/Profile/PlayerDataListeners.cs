namespace Brawlfield.Profile;

/// <summary>The subscribers of the profile's change notifications, kept per running game.</summary>
public sealed class PlayerDataListeners
{
    public readonly List<Action<long>> Coin = new();
    public readonly List<Action<int>> Rank = new();
    public readonly List<Action<string>> Username = new();

    /// <summary>Calls every subscriber in subscription order (a copy, so a subscriber may unsubscribe itself).</summary>
    public static void Raise<T>(List<Action<T>> list, T value)
    {
        if (list.Count == 0) return;
        foreach (var a in list.ToArray()) a(value);
    }
}
