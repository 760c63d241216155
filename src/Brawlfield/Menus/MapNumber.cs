using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Marks the text of a numbered level entry; the text holds the level number counted from 1.</summary>
public sealed class MapNumber : Component { }
