using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// Swings a held weapon (alternating between two) or a fist toward the target: an impulse on the
/// swung body; the damage follows from its collision with the enemy. A soldier that loses its
/// weapons becomes a puncher. Its physics step lifts its own soldier's weapons, beside the others'.
/// </summary>
public sealed class SwingAttack : AttackTypeBase, IParallelPhysicsStep
{
    private UnitHandler? handler;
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
    private PhysicsAnimation? anim;
    GameObject IParallelStep.StepGroup => anim?.GameObject ?? GameObject;
    private bool right = true;
    public bool punch;
    private bool dissarmed;
    private bool martialArts;
    /// <summary>Push (N) that backs the soldier off when its swings keep landing nothing.</summary>
    public float disengageForce;
    /// <summary>Target distance (m, aim point to aim point) of close quarters: swings step back, and swings that land nothing count as a clinch.</summary>
    public float clinchDistance = 2.2f;
    private int _idleSwings;
    private float _healthAtSwing = float.NaN, _targetHealthAtSwing = float.NaN;
    private float _disengageTime;

    /// <summary>Swings in a row that changed neither side's health before the soldier backs off.</summary>
    public const int CLINCH_SWINGS = 3;
    /// <summary>How long a soldier backs off (seconds) before it comes in again.</summary>
    public const float DISENGAGE_SECONDS = 0.6f;

    public bool Dissarmed => dissarmed;
    public bool MartialArts => martialArts;
    /// <summary>Which weapon swings next (true: the second one, when there is one).</summary>
    public bool Right => right;
    /// <summary>True while the soldier backs off from a clinch.</summary>
    public bool Disengaging => _disengageTime > 0f;

    protected override void Start()
    {
        handler = GetComponent<UnitHandler>();
        anim = GetComponent<PhysicsAnimation>();
        if (anim != null)
        {
            torso = anim.torso;
            leftHand = anim.leftArm;
            rightHand = anim.rightArm;
        }
        if (weapon1 != null) weapon1Joint = rightHand?.GameObject.GetComponent<FixedJoint>();
        if (weapon2 != null) weapon2Joint = leftHand?.GameObject.GetComponent<FixedJoint>();
        if (weapon1Joint == null && weapon2Joint == null) martialArts = true;
        if (punch)
        {
            weapon1 = rightHand;
            weapon2 = leftHand;
        }
    }

    protected override void FixedUpdate()
    {
        if (_disengageTime > 0f) _disengageTime -= Time.DeltaTime;
        if (anim == null || !anim.grounded) return;
        if (_disengageTime > 0f && torso.IsAlive() && anim.forward != null)
        {
            var f = anim.forward.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) torso.AddForce(-Vector3.Normalize(f) * disengageForce);
        }
        bool j1 = weapon1Joint.IsAlive(), j2 = weapon2Joint.IsAlive();
        if (weapon1.IsAlive() && weapon1Up > 0f && j1) weapon1.AddForce(Vector3.UnitY * weapon1Up, ForceMode.Acceleration);
        if (weapon2.IsAlive() && weapon2Up > 0f && j2) weapon2.AddForce(Vector3.UnitY * weapon2Up, ForceMode.Acceleration);
        if (weapon1.IsAlive() && !j1 && !j2 && !dissarmed && !punch && !martialArts) Dissarm();
    }

    public override void Attack()
    {
        if (Clinched()) return;
        // The step back is for an enemy at close quarters; a soldier swinging at one further off holds its ground.
        bool close = CloseToTarget();
        if (weapon2.IsAlive() && right) Swing(weapon2, swingForce2, close ? backForce2 : 0f, upForce2);
        else Swing(weapon1, swingForce1, close ? backForce1 : 0f, upForce1);
        right = !right;
        if (Game.sfx && GameObject.Name != "SuperPeasant(Clone)")
        {
            var clips = AudioManager.instance?.unitClip;
            var voice = handler?.charSound;
            if (clips != null && clips.Length > AudioManager.SWING_SOUND && voice.IsAlive() && clips[AudioManager.SWING_SOUND] != null)
                voice.PlayOneShot(clips[AudioManager.SWING_SOUND]!);
        }
    }

    /// <summary>
    /// Two soldiers pressed chest to chest rest their blades on each other and no swing makes a new
    /// contact (and so no damage). When <see cref="CLINCH_SWINGS"/> swings in a row at a target
    /// closer than <see cref="clinchDistance"/> changed neither this soldier's health nor its
    /// target's, it backs off for <see cref="DISENGAGE_SECONDS"/>
    /// instead of swinging, then walks in again and strikes with room to swing.
    /// </summary>
    private bool Clinched()
    {
        if (_disengageTime > 0f) return true;
        if (handler == null || disengageForce <= 0f) return false;
        var foe = CloseToTarget() ? handler.target!.Root.GameObject.GetComponent<UnitHandler>() : null;
        float own = handler.m_health, theirs = foe != null ? foe.m_health : float.NaN;
        bool nothing = own == _healthAtSwing && theirs == _targetHealthAtSwing;
        _healthAtSwing = own;
        _targetHealthAtSwing = theirs;
        _idleSwings = nothing ? _idleSwings + 1 : 0;
        if (_idleSwings < CLINCH_SWINGS) return false;
        _idleSwings = 0;
        _disengageTime = DISENGAGE_SECONDS;
        return true;
    }

    private bool CloseToTarget() => handler != null && handler.target.IsAlive() && handler.ownBox.IsAlive()
        && Vector3.DistanceSquared(handler.target!.Position, handler.ownBox!.Position) < clinchDistance * clinchDistance;

    public void Swing(Rigidbody? weapon, float swingForce, float backForce, float upForce)
    {
        if (weapon.IsAlive() && handler != null) weapon.AddForce(handler.enemyDir * (swingForce * 0.01f), ForceMode.Impulse);
        if (backForce != 0f && torso.IsAlive() && anim?.forward != null) torso.AddForce(-backForce * anim.forward.Forward);
        if (upForce != 0f && torso.IsAlive()) torso.AddForce(Vector3.UnitY * upForce);
    }

    /// <summary>Turns the soldier into a fist fighter with reach 2.</summary>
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
