namespace Brawlfield.Campaign;

/// <summary>Size of the campaign.</summary>
public static class ZUNT_Constants
{
    /// <summary>The campaign has 20 levels, indices 0 to 19.</summary>
    public static int P_NumberOfLevels => 20;
}
