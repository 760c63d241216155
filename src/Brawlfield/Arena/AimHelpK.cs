using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>Turns its first child smoothly toward the arena agent's target when that lies within a cone ahead.</summary>
public sealed class AimHelpK : Component
{
    private UnitHandlerK? handler;
    public float aimFix = 15f;
    public float speed = 5f;

    protected override void Start() => handler = GetComponentInParent<UnitHandlerK>();

    protected override void Update() => AimHelp.TurnToward(Transform, handler?.target, aimFix, speed);
}
