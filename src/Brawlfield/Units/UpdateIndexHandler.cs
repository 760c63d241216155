namespace Brawlfield.Units;

/// <summary>
/// The battle's frame-slot counter: each soldier draws a slot (0 or 1) and works when the current
/// frame's (or step's) slot matches its own (the body is <see cref="FrameSlotCounter{TSelf}"/>).
/// </summary>
public sealed class UpdateIndexHandler : FrameSlotCounter<UpdateIndexHandler>
{
}
