namespace Brawlfield.Core;

/// <summary>Three switches of the running game, all off when it starts.</summary>
public static class Game
{
    /// <summary>The flags themselves, one set per runtime.</summary>
    public sealed class Flags
    {
        public bool sfx, ticked, showGrid;
    }

    private static readonly Flags Off = new();

    // Outside any runtime the flags read as off; a write there has no game to go to (an error with the development checks on).
    private static Flags Current => GameState.Current<Flags>() ?? Off;
    private static Flags ForWrite(string name) => GameState.ForWrite<Flags>("Game." + name);

    /// <summary>Sound effects are on.</summary>
    public static bool sfx { get => Current.sfx; set => ForWrite(nameof(sfx)).sfx = value; }
    /// <summary>The player has placed a soldier with the brush at least once; never cleared.</summary>
    public static bool ticked { get => Current.ticked; set => ForWrite(nameof(ticked)).ticked = value; }
    /// <summary>The field grid and the middle wall are shown during the build phase.</summary>
    public static bool showGrid { get => Current.showGrid; set => ForWrite(nameof(showGrid)).showGrid = value; }
}
