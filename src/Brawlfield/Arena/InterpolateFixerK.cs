using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Smooths an arena body's drawing in deep slow motion (time scale below 0.5).</summary>
public sealed class InterpolateFixerK : Component
{
    public Rigidbody? rig;

    protected override void Awake() => rig = GetComponent<Rigidbody>();

    protected override void Update()
    {
        var r = rig;
        if (r == null || r.IsDestroyed) return;
        bool on = Time.TimeScale < 0.5f;
        if (r.Interpolate != on) r.Interpolate = on;
    }
}
