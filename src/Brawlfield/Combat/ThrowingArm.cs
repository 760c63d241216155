using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// An attack kind that only moves a part: at each attack the <see cref="arm"/> node snaps from its
/// rest pose through <see cref="swing"/> degrees about <see cref="axis"/> (in its own frame) in
/// <see cref="releaseTime"/> seconds, then winds back over <see cref="rewindTime"/> (a catapult's arm).
/// </summary>
public sealed class ThrowingArm : AttackTypeBase
{
    public Transform? arm;
    public Vector3 axis = Vector3.UnitX;
    public float swing = 100f;
    public float releaseTime = 0.12f;
    public float rewindTime = 2f;
    /// <summary>What the arm holds (a stone in the bucket): hidden while it swings and winds back, shown again when it is ready.</summary>
    public GameObject? load;
    private Quaternion rest = Quaternion.Identity;
    private float t = -1f;

    protected override void Start()
    {
        if (arm != null) rest = arm.LocalRotation;
    }

    public override void Attack()
    {
        t = 0f;
        if (load.IsAlive()) load.SetActive(false);
    }

    protected override void Update()
    {
        if (t < 0f || arm == null || arm.IsDestroyed) return;
        t += Time.DeltaTime;
        float k = t < releaseTime ? t / releaseTime
            : t < releaseTime + rewindTime ? 1f - (t - releaseTime) / rewindTime
            : 0f;
        if (t >= releaseTime + rewindTime)
        {
            t = -1f;
            if (load.IsAlive()) load.SetActive(true);
        }
        arm.LocalRotation = rest * Quaternion.CreateFromAxisAngle(axis, swing * Maths.DEG2RAD * k);
    }
}
