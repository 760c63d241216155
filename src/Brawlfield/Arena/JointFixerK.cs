using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>Makes an arena soldier's weld proportionally stronger in slow motion: break force = start force / time scale.</summary>
public sealed class JointFixerK : Component
{
    public FixedJoint? joint;
    public float startF;

    protected override void Start()
    {
        joint = GetComponent<FixedJoint>();
        if (joint != null) startF = joint.BreakForce;
    }

    protected override void Update()
    {
        var j = joint;
        if (j == null || j.IsDestroyed) return;
        float scale = Time.TimeScale;
        j.BreakForce = scale > 0f ? startF / scale : float.PositiveInfinity;
    }
}
