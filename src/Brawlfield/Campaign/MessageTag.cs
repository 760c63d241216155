using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Marks the end screen's message text (the sandbox winner's banner).</summary>
public sealed class MessageTag : Component { }
