using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// The balance driver of a battle's soldier (the body is <see cref="BalanceDriver{TAgent}"/>). Its
/// steps push only its own soldier's parts and read the ground with a ray, so the drivers of a whole
/// battle step side by side on several threads.
/// </summary>
public sealed class PhysicsAnimation : BalanceDriver<UnitHandler>, IParallelPhysicsStep, IParallelFrameStep
{
    // Declared beside the slot counter's names and never read.
    public const int MAX_UPDATE_INDEX = 5;
    public const int FRAME_UPDATE_INDEX = 0;

    GameObject IParallelStep.StepGroup => GameObject;

    /// <summary>Its agent's slot, so a soldier draws one slot and the soldiers alternate.</summary>
    protected override int DrawSlot() => handler != null ? handler.UpdateSlot : UpdateIndexHandler.UPDATE_INDEX;
    protected override CatalogueRecord? FindRecord() => GameObject.GetComponent<UnitUIInfo>();
    protected override int FixedStepSlot => UpdateIndexHandler.FRAME_UPDATE_INDEX_FIXED;
}
