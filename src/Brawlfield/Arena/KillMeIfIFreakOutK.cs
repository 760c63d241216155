using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Removes its object when its two joint nodes drift more than 5 units apart (a torn ragdoll).</summary>
public sealed class KillMeIfIFreakOutK : Component
{
    public Transform? joint1, joint2;

    protected override void Update()
    {
        if (joint1.IsAlive() && joint2.IsAlive() && Vector3.Distance(joint1.Position, joint2.Position) > 5f)
            Destroy(GameObject);
    }
}
