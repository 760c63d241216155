using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Creates a copy of <see cref="spawnThis"/> where it stands, on request, or when disabled during a battle with <see cref="doItOnDestroy"/>.</summary>
public sealed class SpawnObject : Component
{
    public bool doItOnDestroy;
    public GameObject? spawnThis;

    protected override void OnDisable()
    {
        if (doItOnDestroy && StartManager.Instance is { Playing: true }) DoIt();
    }

    public void DoIt()
    {
        if (spawnThis == null) return;
        Instantiate(spawnThis, Transform.Position, Transform.Rotation);
    }
}
