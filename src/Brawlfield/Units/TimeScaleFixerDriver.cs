using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>Applies the runtime's <see cref="TimeScaleFixers"/> once per frame when the time scale changed.</summary>
public sealed class TimeScaleFixerDriver : Component
{
    internal TimeScaleFixers? fixers;

    protected override void Update() => fixers?.Refresh(Time.TimeScale);
}
