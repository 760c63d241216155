using Brawlfield.Cameras;

namespace Brawlfield.Building;

/// <summary>Small list utilities.</summary>
public static class ListExtensionMEthods
{
    /// <summary>
    /// Inserts a shake in front of the entry with the largest remaining time among those with less
    /// remaining time than the new one (and more than −1), or at the end when there is none.
    /// </summary>
    public static void AddSorted(this List<screenShake.shake> list, screenShake.shake item)
    {
        int best = -1;
        float bestTime = float.NegativeInfinity;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            float t = list[i].timeLeft;
            if (t < item.timeLeft && t > -1 && t > bestTime) { best = i; bestTime = t; }
        }
        if (best >= 0) list.Insert(best, item); else list.Add(item);
    }

    /// <summary>Removes the first occurrence of the shake.</summary>
    public static void RemoveThingyYao(this List<screenShake.shake> list, screenShake.shake item) => list.Remove(item);

    public static List<T> ToList<T>(T[] array) => new(array);
}
