using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Turns each new contact of a body part into damage proportional to the impact speed, scaled by
/// the striking weapon's multiplier. Corpses, the soldier's own parts and soft touches do nothing.
/// </summary>
public sealed class PhysicsDamageChecker : Component
{
    public const string HIT_EFFECT_PATH = "FX/Hit";
    public const float THRESHOLD = 5f;

    private UnitHandler? handler;
    public float multiplier = 1f;
    public bool onlyArmored;
    public bool ignoreGround;

    /// <summary>The agent this part reports to.</summary>
    public UnitHandler? Handler => handler;

    protected override void Start() => handler = Transform.Root.GameObject.GetComponent<UnitHandler>();

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider, collision.RelativeVelocity,
        collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position);

    /// <summary>One new contact with <paramref name="other"/> (its relative velocity and first contact point).</summary>
    public void Hit(Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var otherObject = other.GameObject;
        // A part of a soldier killed earlier in this same physics step still strikes as it did when
        // the step began: blows landed in one step all count, whichever contact is handled first.
        bool dyingNow = false;
        if (otherObject.Layer == UnitHandler.CORPSE_LAYER)
        {
            var owner = other.Transform.Root.GameObject.GetComponent<UnitHandler>();
            if (owner == null || !owner.DiedThisStep) return;
            dyingNow = true;
        }
        if (otherObject.Tag == "Kill")
        {
            if (handler.IsAlive()) handler.TakeDamage(10000f, Vector3.Zero, "physical", Transform.Position);
            return;
        }
        var otherBody = other.AttachedRigidbody;
        if (onlyArmored && (otherBody == null || otherBody.GameObject.GetComponent<ArmorTag>() == null)) return;
        if (ReferenceEquals(other.Transform.Root, Transform.Root)) return;

        float m = relativeVelocity.Length();
        string name = "physical";
        var bodyNode = otherBody != null ? otherBody.GameObject : otherObject;
        if (WeaponMultiplier.IsWeaponTag(bodyNode.Tag))
        {
            var w = otherObject.GetComponent<WeaponMultiplier>();
            if (w != null)
            {
                m = m * (dyingNow ? w.MultiplierInLife : w.multiplier) * multiplier;
                name = w.WeaponName;
            }
        }
        if (m > THRESHOLD)
        {
            if (!handler.IsAlive()) return;
            handler.TakeDamage(m * 10f, Vector3.Zero, name, point, other.Transform.Root.GameObject.GetComponent<UnitHandler>());
            Core.EffectPool.Spawn(HIT_EFFECT_PATH, point, Transform.Rotation);
        }
    }
}

/// <summary>Makes a weapon's impacts count more and names its damage.</summary>
public sealed class WeaponMultiplier : Component
{
    public float multiplier = 2f;
    private string mWeaponName = "";
    private float _multiplierInLife = float.NaN;

    public string WeaponName { get => mWeaponName; set => mWeaponName = value; }

    /// <summary>The multiplier the weapon had while its owner lived (its blows of the dying step count with it).</summary>
    public float MultiplierInLife => float.IsNaN(_multiplierInLife) ? multiplier : _multiplierInLife;

    /// <summary>The owner died: the weapon strikes like any body from now on.</summary>
    public void OwnerDied()
    {
        if (float.IsNaN(_multiplierInLife)) _multiplierInLife = multiplier;
        multiplier = 1f;
    }

    /// <summary>
    /// Weapon bodies carry the tag "weapon" (their impacts are multiplied) or "Weapon" (their multiplier
    /// is reset when the owner dies); both spellings mean both, so one weapon body does both.
    /// </summary>
    public static bool IsWeaponTag(string tag) => string.Equals(tag, "weapon", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Marks armour pieces and shields.</summary>
public sealed class ArmorTag : Component;

/// <summary>Marks a body part (nothing reads its values).</summary>
public sealed class Bodypart : Component
{
    public float multiplier = 1f;
    public UnitHandler? handler;
}
