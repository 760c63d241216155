using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Snaps its first child to look at the agent's target when that lies within a cone ahead (agent set in the template).</summary>
public sealed class AimFixerK : Component
{
    public UnitHandlerK? handler;
    public float aimFix = 15f;

    protected override void Update()
    {
        var t = handler?.target;
        if (!t.IsAlive() || Transform.ChildCount == 0) return;
        var to = t.Position - Transform.Position;
        if (Maths.Angle(Transform.Forward, to) < aimFix) Transform.GetChild(0).LookAt(t.Position);
    }
}
