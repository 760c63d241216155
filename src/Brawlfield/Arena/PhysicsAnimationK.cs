using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// An arena soldier's balance driver: the battle's driver (<see cref="BalanceDriver{TAgent}"/>), except
/// that the ground is probed on every physics step (twice on the steps of its slot), the turning is
/// also the public <see cref="SetLookTarget"/> and does not turn round from a target straight behind,
/// a soldier that lost its target walks straight on, a rising torso is not slowed, and its steps
/// are not in the parallel passes.
/// </summary>
public sealed class PhysicsAnimationK : BalanceDriver<UnitHandlerK>
{
    protected override int DrawSlot() => UpdateIndexHandlerK.UPDATE_INDEX;
    protected override CatalogueRecord? FindRecord() => GetComponent<UnitUIInfoK>();
    protected override int FixedStepSlot => UpdateIndexHandlerK.FRAME_UPDATE_INDEX_FIXED;
    protected override bool TurnsRoundFromBehind => false;
    protected override bool StandsWhenTargetLost => false;
    protected override bool ProbesEveryStep => true;
    protected override bool DampsRise => false;

    /// <summary>The turning step toward <paramref name="target"/>: a torque about world up, and the turn's slow-down of the walk.</summary>
    public void SetLookTarget(Transform target)
    {
        var h = handler;
        if (torso == null || h == null || !target.IsAlive()) return;
        Turn(target, h, Time.DeltaTime);
    }
}
