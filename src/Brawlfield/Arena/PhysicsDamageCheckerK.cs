using System.Numerics;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Arena;

/// <summary>
/// Turns each new contact of an arena soldier's body part into damage, as in the battle (no "Kill"
/// surfaces), and after every damaging contact raises the arena's bus event "Respawn", also when the
/// soldier ignored the damage.
/// </summary>
public sealed class PhysicsDamageCheckerK : Component
{
    public const string RESPAWN_EVENT = "Respawn";

    /// <summary>The agent this part reports to (set in the template).</summary>
    public UnitHandlerK? handler;
    public float multiplier = 1f;
    public bool onlyArmored;
    public bool ignoreGround;

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider, collision.RelativeVelocity,
        collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position);

    public void Hit(Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var otherObject = other.GameObject;
        if (otherObject.Layer == UnitHandler.CORPSE_LAYER) return;
        var otherBody = other.AttachedRigidbody;
        if (onlyArmored && (otherBody == null || otherBody.GameObject.GetComponent<ArmorTagK>() == null)) return;
        // The soldier's own parts (arena soldiers share their side's node, so compare the soldiers).
        if (handler != null && ReferenceEquals(other.GetComponentInParent<UnitHandlerK>(), handler)) return;

        float m = relativeVelocity.Length();
        string name = "physical";
        var bodyNode = otherBody != null ? otherBody.GameObject : otherObject;
        if (WeaponMultiplierK.IsWeaponTag(bodyNode.Tag))
        {
            var w = otherObject.GetComponent<WeaponMultiplierK>();
            if (w != null)
            {
                m = m * w.multiplier * multiplier;
                name = w.WeaponName;
            }
        }
        if (m > PhysicsDamageChecker.THRESHOLD)
        {
            if (!handler.IsAlive()) return;
            handler.TakeDamage(m * 10f, Vector3.Zero, name, point);
            EventManager.TriggerEvent(RESPAWN_EVENT);
            var fx = Resources.Load(PhysicsDamageChecker.HIT_EFFECT_PATH);
            if (fx != null) Instantiate(fx, point, Transform.Rotation);
        }
    }
}
