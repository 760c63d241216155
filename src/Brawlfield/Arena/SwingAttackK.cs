using Brawlfield.Combat;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's weapon or fist swing: the battle's swing without its clinch and its sound (the body is <see cref="SwingBody{TAgent, TDriver}"/>).</summary>
public sealed class SwingAttackK : SwingBody<UnitHandlerK, PhysicsAnimationK>
{
    protected override void FixedUpdate()
    {
        var anim = Driver;
        if (anim == null || !anim.grounded) return;
        LiftWeapons();
    }

    public override void Attack() => SwingNext(backForce1, backForce2);
}
