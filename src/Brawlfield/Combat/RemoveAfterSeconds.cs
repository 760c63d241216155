using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Removes its object once <see cref="f"/> seconds have run out.</summary>
public sealed class RemoveAfterSeconds : Component
{
    public float f = 10f;

    protected override void Update()
    {
        f -= Time.DeltaTime;
        if (f < 0f) Destroy(GameObject);
    }
}
