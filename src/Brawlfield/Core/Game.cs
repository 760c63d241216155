namespace Brawlfield.Core;

/// <summary>Three program-wide switches, all off when the program starts.</summary>
public static class Game
{
    /// <summary>Sound effects are on.</summary>
    public static bool sfx;
    /// <summary>The player has placed a soldier with the brush at least once; never cleared.</summary>
    public static bool ticked;
    /// <summary>The field grid and the middle wall are shown during the build phase.</summary>
    public static bool showGrid;
}
