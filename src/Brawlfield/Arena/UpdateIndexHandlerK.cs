using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// The arena's own frame-slot counter: arena agents and balance drivers draw their slot (0 or 1)
/// from it and work on the frames and physics steps of that slot. Its counters are separate from the
/// battle's (the body is <see cref="FrameSlotCounter{TSelf}"/>).
/// </summary>
public sealed class UpdateIndexHandlerK : FrameSlotCounter<UpdateIndexHandlerK>
{
}
