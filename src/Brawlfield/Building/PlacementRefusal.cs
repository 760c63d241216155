namespace Brawlfield.Building;

/// <summary>Why the brush may not place a soldier where it stands (<see cref="None"/>: it may).</summary>
public enum PlacementRefusal { None, Funds, Occupied, Half, Slope }

/// <summary>The placement decision and what each refusal says to the player and to scripts.</summary>
public static class PlacementRefusals
{
    public const string OCCUPIED = "A soldier already stands here!";
    public const string ENEMY_HALF = "Only the blue half is yours to fill!";
    public const string TOO_STEEP = "Too steep to stand on!";

    /// <summary>
    /// The refusal for a soldier of <paramref name="cost"/> at <paramref name="x"/>: the enemy half (closed
    /// in the campaign) first, then ground too steep, then another soldier's footprint, then the budget
    /// (the campaign's; the sandbox only counts what it spends).
    /// </summary>
    public static PlacementRefusal Decide(bool campaign, float x, bool slopeAllowed, bool occupied, int cost, int budget)
    {
        if (campaign && x > 0) return PlacementRefusal.Half;
        if (!slopeAllowed) return PlacementRefusal.Slope;
        if (occupied) return PlacementRefusal.Occupied;
        if (campaign && budget - cost < 0) return PlacementRefusal.Funds;
        return PlacementRefusal.None;
    }

    /// <summary>The short text shown near the pointer.</summary>
    public static string Message(PlacementRefusal reason) => reason switch
    {
        PlacementRefusal.Funds => Builder.INSUFFICIENT_FUNDS,
        PlacementRefusal.Occupied => OCCUPIED,
        PlacementRefusal.Half => ENEMY_HALF,
        PlacementRefusal.Slope => TOO_STEEP,
        _ => "",
    };

    /// <summary>The <c>reason</c> of a <c>refused</c> event; null for <see cref="PlacementRefusal.None"/>.</summary>
    public static string? Code(PlacementRefusal reason) => reason switch
    {
        PlacementRefusal.Funds => "funds",
        PlacementRefusal.Occupied => "occupied",
        PlacementRefusal.Half => "half",
        PlacementRefusal.Slope => "slope",
        _ => null,
    };
}
