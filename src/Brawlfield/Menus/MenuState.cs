namespace Brawlfield.Menus;

/// <summary>The states of the menu state machine.</summary>
public enum MenuState { Main = 0, Campaign = 1, Sandbox = 2, Options = 3 }
