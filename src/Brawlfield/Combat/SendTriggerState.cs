using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>Reports whether the placement brush overlaps something (the flag its trigger sets).</summary>
public sealed class SendTriggerState : Component
{
    public bool Intersetcted;

    /// <summary>Clears the overlap flag.</summary>
    public void OnDeleteEvent() => Intersetcted = false;
}
