using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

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

    /// <summary>The worlds of the drop-down, by index.</summary>
    public static readonly string[] Names = { "Forest", "Europe", "Greek", "Vikings", "Super", "Asia" };

    /// <summary>Clears the build layout (money given back) and replaces the world by the one at <paramref name="index"/>.</summary>
    public void OnValueChanged(int index)
    {
        LoadedLevel = index;
        Building.Builder.nullableInstance?.Clear(true);
        var loader = LevelLoaderHandler.Instance;
        loader?.DestroyCurrentLoadedLevel();
        if ((uint)index < (uint)Names.Length) loader?.LoadWorldByName(Names[index]);
    }
}
