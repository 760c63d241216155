namespace Brawlfield.Content;

/// <summary>
/// The soldier rig's tuning values, handed to template registration (the probes of the benchmark
/// program try others). Springs in N·m per radian, dampers in N·m·s per radian, angles in degrees;
/// every value is scaled by a soldier's mass scale where it applies.
/// </summary>
public sealed record RigTuning
{
    public static readonly RigTuning Default = new();

    /// <summary>Hip spring and damper that keep the legs under the body against the walk's swing torques.</summary>
    public float LegSpring { get; init; } = 250f;
    public float LegDamper { get; init; } = 10f;
    /// <summary>Soft shoulders let a swing carry the blade through.</summary>
    public float ArmSpring { get; init; } = 12f;
    public float ArmDamper { get; init; } = 0.6f;
    /// <summary>Leg swing torque of the walk.</summary>
    public float LegSwing { get; init; } = 45f;
    /// <summary>Push back on the torso when a swing starts.</summary>
    public float SwingStepBack { get; init; } = 1000f;
    /// <summary>Push back on the torso while a soldier backs off from a clinch (its swings landed nothing).</summary>
    public float DisengageForce { get; init; } = 250f;
    /// <summary>How far blades (and spears) are held raised forward.</summary>
    public float BladeRaise { get; init; } = 25f;
    public float SpearRaise { get; init; } = 20f;
}
