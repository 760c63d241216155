using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Turns its first child smoothly toward the arena agent's target when that lies within a cone ahead.</summary>
public sealed class AimHelpK : Component
{
    private UnitHandlerK? handler;
    public float aimFix = 15f;
    public float speed = 5f;

    protected override void Start() => handler = GetComponentInParent<UnitHandlerK>();

    protected override void Update()
    {
        var t = handler?.target;
        if (!t.IsAlive() || Transform.ChildCount == 0) return;
        var to = t.Position - Transform.Position;
        if (Maths.Angle(Transform.Forward, to) >= aimFix) return;
        var child = Transform.GetChild(0);
        child.Rotation = Maths.Slerp(child.Rotation, Maths.LookRotation(to), speed * Time.DeltaTime);
    }
}
