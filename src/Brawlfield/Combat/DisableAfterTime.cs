using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Each time it is enabled, removes its object <see cref="lifeTime"/> seconds later.</summary>
public sealed class DisableAfterTime : Component
{
    public float lifeTime = 4f;

    protected override void OnEnable() => StartRoutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(lifeTime);
        Destroy(GameObject);
    }
}
