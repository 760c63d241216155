using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>The world drop-down of the sandbox: remembers the index last chosen (0 at start).</summary>
public sealed class LevelDropdown : Component
{
    /// <summary>The index last chosen, kept per running game.</summary>
    public static int LoadedLevel
    {
        get => GameState.Current<Selection>()?.Index ?? 0;
        set { var s = GameState.Current<Selection>(); if (s != null) s.Index = value; }
    }

    public sealed class Selection { public int Index; }
}
