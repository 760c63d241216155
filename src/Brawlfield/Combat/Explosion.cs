using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A blast (the body is <see cref="BlastBody"/>): pushes every body within <see cref="range"/> once and damages each soldier whose head is in
/// range (an engine without a head through its body; armoured soldiers take 0.3 of it), stunning it. Goes off once before its first frame and
/// again whenever another component calls <see cref="Explode"/>.
/// </summary>
public sealed class Explosion : BlastBody
{
    public const string HEAD_NAME = "Bip001 Head";
    public const float ARMORED_FACTOR = 0.3f;
    public const string DAMAGE_NAME = "explosive";

    /// <summary>
    /// The part of a soldier a blast hurts: its head, or, for an engine without one (a cart whose
    /// crew rides on its body), the body that carries it.
    /// </summary>
    public static bool IsVitalPart(UnitHandler agent, GameObject part)
    {
        if (part.Name == HEAD_NAME) return true;
        var driver = agent.anim;
        return driver != null && driver.head == null && driver.torso != null && ReferenceEquals(driver.torso.GameObject, part);
    }

    protected override void Hurt(GameObject go, Rigidbody rb, Vector3 centre)
    {
        var root = go.Transform.Root.GameObject;
        var agent = root.GetComponent<UnitHandler>();
        if (agent == null || !IsVitalPart(agent, go)) return;
        float damage = agent.unitType == UnitType.armored ? dmg * ARMORED_FACTOR : dmg;
        agent.TakeDamage(damage, go.Transform.Position - centre, DAMAGE_NAME, centre);
        if (agent.anim != null)
        {
            var driver = rb.Transform.Root.GameObject.GetComponent<PhysicsAnimation>();
            if (driver != null) driver.stunTime = stun;
        }
    }
}
