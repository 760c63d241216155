using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>The number selector of the map screen: the chosen number (from 1) and its highlight frame.</summary>
public sealed class MapSelector : Component
{
    public sealed class Choice { public int Number = 1; }

    /// <summary>The chosen map, counted from 1 (1 at start), kept per running game.</summary>
    public static int mapNr
    {
        get => GameState.Current<Choice>()?.Number ?? 1;
        set { var c = GameState.Current<Choice>(); if (c != null) c.Number = value; }
    }

    public UiRect? selectBox;
    public UiRect[] buttons = Array.Empty<UiRect>();

    public void SetMapNr(int n)
    {
        mapNr = n;
        if (selectBox != null && n >= 1 && n <= buttons.Length) selectBox.AnchoredPosition = buttons[n - 1].AnchoredPosition;
    }
}
