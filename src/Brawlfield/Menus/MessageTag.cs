using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Marks the end screen's message text (the sandbox winner's banner).</summary>
public sealed class MessageTag : Component { }
