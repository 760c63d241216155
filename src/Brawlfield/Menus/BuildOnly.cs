using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Shows its objects while the player builds and hides them while a battle is fought.</summary>
public sealed class BuildOnly : Component
{
    public List<GameObject> objects = new();

    protected override void Update()
    {
        bool building = StartManager.Instance?.Playing != true;
        foreach (var go in objects) if (go.IsAlive() && go.ActiveSelf != building) go.SetActive(building);
    }
}
