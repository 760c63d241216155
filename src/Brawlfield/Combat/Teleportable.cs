using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>A prop that could be teleported by a click; the click does nothing and the teleport never starts.</summary>
public sealed class Teleportable : Component
{
    public void OnClick() { }
}
