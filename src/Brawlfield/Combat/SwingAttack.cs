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
public sealed class SwingAttack : SwingBody<UnitHandler, PhysicsAnimation>, IParallelPhysicsStep
{
    GameObject IParallelStep.StepGroup => Driver?.GameObject ?? GameObject;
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

    /// <summary>True while the soldier backs off from a clinch.</summary>
    public bool Disengaging => _disengageTime > 0f;

    protected override void FixedUpdate()
    {
        if (_disengageTime > 0f) _disengageTime -= Time.DeltaTime;
        var anim = Driver;
        var torso = Torso;
        if (anim == null || !anim.grounded) return;
        if (_disengageTime > 0f && torso.IsAlive() && anim.forward != null)
        {
            var f = anim.forward.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) torso.AddForce(-Vector3.Normalize(f) * disengageForce);
        }
        LiftWeapons();
    }

    public override void Attack()
    {
        if (Clinched()) return;
        // The step back is for an enemy at close quarters; a soldier swinging at one further off holds its ground.
        bool close = CloseToTarget();
        SwingNext(close ? backForce1 : 0f, close ? backForce2 : 0f);
        if (Game.sfx && GameObject.Name != "SuperPeasant(Clone)")
        {
            var clips = AudioManager.instance?.unitClip;
            var voice = Handler?.charSound;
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
        var handler = Handler;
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

    private bool CloseToTarget() => Handler is { } handler && handler.target.IsAlive() && handler.ownBox.IsAlive()
        && Vector3.DistanceSquared(handler.target!.Position, handler.ownBox!.Position) < clinchDistance * clinchDistance;
}
