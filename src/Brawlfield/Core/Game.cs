namespace Brawlfield.Core;

/// <summary>Three switches of the running game, all off when it starts.</summary>
public static class Game
{
    /// <summary>The flags themselves, one set per runtime.</summary>
    public sealed class Flags
    {
        public bool sfx, ticked, showGrid;
    }

    // Outside any runtime the flags read as off and writes go nowhere.
    private static Flags Current => GameState.Current<Flags>() ?? new Flags();

    /// <summary>Sound effects are on.</summary>
    public static bool sfx { get => Current.sfx; set => Current.sfx = value; }
    /// <summary>The player has placed a soldier with the brush at least once; never cleared.</summary>
    public static bool ticked { get => Current.ticked; set => Current.ticked = value; }
    /// <summary>The field grid and the middle wall are shown during the build phase.</summary>
    public static bool showGrid { get => Current.showGrid; set => Current.showGrid = value; }
}
