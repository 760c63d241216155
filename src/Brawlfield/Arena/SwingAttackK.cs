/*
 * Turns attacks into physics pushes on a weapon or fist, with optional counter-pushes on the
 * torso. Start takes the body parts from PhysicsAnimationK and finds the joints on the hands;
 * FixedUpdate lifts held weapons and calls Dissarm once the grip is lost. Attack picks the side
 * and passes its forces to Swing, which aims along the direction UnitHandlerK keeps in enemyDir.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>An arena soldier's weapon or fist swing: the battle's swing without its sound.</summary>
public sealed class SwingAttackK : AttackTypeBase
{
    private UnitHandlerK? handler;
    public Rigidbody? weapon1;
    public float weapon1Up;
    public float swingForce1 = 2000f;
    public float backForce1;
    public float upForce1;
    private FixedJoint? weapon1Joint;
    public Rigidbody? weapon2;
    public float weapon2Up;
    public float swingForce2 = 2000f;
    public float backForce2;
    public float upForce2;
    private FixedJoint? weapon2Joint;
    private Rigidbody? torso, leftHand, rightHand;
    private PhysicsAnimationK? anim;
    private bool right = true;
    public bool punch;
    private bool dissarmed;
    private bool martialArts;

    public bool Dissarmed => dissarmed;

    protected override void Start()
    {
        handler = GetComponent<UnitHandlerK>();
        anim = GetComponent<PhysicsAnimationK>();
        if (anim != null)
        {
            torso = anim.torso;
            leftHand = anim.leftArm;
            rightHand = anim.rightArm;
        }
        if (weapon1 != null) weapon1Joint = rightHand?.GameObject.GetComponent<FixedJoint>();
        if (weapon2 != null) weapon2Joint = leftHand?.GameObject.GetComponent<FixedJoint>();
        // With no joint at the start there is no grip to lose, so FixedUpdate never disarms this
        // soldier.
        if (weapon1Joint == null && weapon2Joint == null) martialArts = true;
        if (punch)
        {
            weapon1 = rightHand;
            weapon2 = leftHand;
        }
    }

    protected override void FixedUpdate()
    {
        if (anim == null || !anim.grounded) return;
        bool j1 = weapon1Joint.IsAlive(), j2 = weapon2Joint.IsAlive();
        if (weapon1.IsAlive() && weapon1Up > 0f && j1) weapon1.AddForce(Vector3.UnitY * weapon1Up, ForceMode.Acceleration);
        if (weapon2.IsAlive() && weapon2Up > 0f && j2) weapon2.AddForce(Vector3.UnitY * weapon2Up, ForceMode.Acceleration);
        // Both joints must be gone: one remaining grip keeps the soldier armed. A grip lost in the
        // air counts only once the soldier is grounded again.
        if (weapon1.IsAlive() && !j1 && !j2 && !dissarmed && !punch && !martialArts) Dissarm();
    }

    public override void Attack()
    {
        // A living weapon2 swings first, then the sides alternate; without it each call swings
        // weapon1.
        if (weapon2.IsAlive() && right) Swing(weapon2, swingForce2, backForce2, upForce2);
        else Swing(weapon1, swingForce1, backForce1, upForce1);
        right = !right;
    }

    public void Swing(Rigidbody? weapon, float swingForce, float backForce, float upForce)
    {
        // The default 2000 gives an impulse of 20, since enemyDir has length 1, or 0 when there is
        // no direction.
        if (weapon.IsAlive() && handler != null) weapon.AddForce(handler.enemyDir * (swingForce * 0.01f), ForceMode.Impulse);
        if (backForce != 0f && torso.IsAlive() && anim?.forward != null) torso.AddForce(-backForce * anim.forward.Forward);
        if (upForce != 0f && torso.IsAlive()) torso.AddForce(Vector3.UnitY * upForce);
    }

    /// <summary>
    /// Makes the hands the weapons; setting punch and dissarmed keeps FixedUpdate from calling this
    /// again.
    /// </summary>
    public void Dissarm()
    {
        punch = true;
        weapon1 = leftHand;
        weapon2 = rightHand;
        if (handler != null) handler.attackRange = 2f;
        dissarmed = true;
        swingForce1 = swingForce2 = 2000f;
        backForce1 = backForce2 = 0f;
    }
}
