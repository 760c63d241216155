namespace Brawlfield.Campaign;

/// <summary>Resource paths of the campaign.</summary>
public static class Paths
{
    public static string LevelPath => "levels/level";
}
