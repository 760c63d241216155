using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Removes <see cref="removeThis"/> on request, or when disabled during a battle with <see cref="doItOnDestroy"/>.</summary>
public sealed class RemoveObject : Component
{
    public bool doItOnDestroy;
    public GameObject? removeThis;

    protected override void OnDisable()
    {
        if (doItOnDestroy && StartManager.Instance is { Playing: true }) DoIt();
    }

    public void DoIt() => Destroy(removeThis);
}
