using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a swing: a held weapon (alternating between two) or a fist swung toward the target by
/// an impulse on the swung body; the damage follows from its collision with the enemy. The weapons
/// are lifted while the soldier stands, and a soldier that loses its weapons becomes a puncher. The
/// battle's swing (<see cref="SwingAttack"/>) adds its clinch and its sound; the arena's
/// (<c>SwingAttackK</c>) is this body alone.
/// </summary>
public abstract class SwingBody<TAgent, TDriver> : AttackTypeBase where TAgent : SoldierAgent where TDriver : BalanceDriver<TAgent>
{
    public Rigidbody? weapon1;
    public float weapon1Up;
    public float swingForce1 = 2000f;
    public float backForce1;
    public float upForce1;
    public Rigidbody? weapon2;
    public float weapon2Up;
    public float swingForce2 = 2000f;
    public float backForce2;
    public float upForce2;
    public bool punch;
    private TAgent? _handler;
    private TDriver? _anim;
    private FixedJoint? _weapon1Joint, _weapon2Joint;
    private Rigidbody? _torso, _leftHand, _rightHand;
    private bool _right = true;
    private bool _dissarmed;
    private bool _martialArts;

    public bool Dissarmed => _dissarmed;
    public bool MartialArts => _martialArts;
    /// <summary>Which weapon swings next (true: the second one, when there is one).</summary>
    public bool Right => _right;
    protected TAgent? Handler => _handler;
    protected TDriver? Driver => _anim;
    protected Rigidbody? Torso => _torso;

    protected override void Start()
    {
        _handler = GetComponent<TAgent>();
        _anim = GetComponent<TDriver>();
        if (_anim != null)
        {
            _torso = _anim.torso;
            _leftHand = _anim.leftArm;
            _rightHand = _anim.rightArm;
        }
        if (weapon1 != null) _weapon1Joint = _rightHand?.GameObject.GetComponent<FixedJoint>();
        if (weapon2 != null) _weapon2Joint = _leftHand?.GameObject.GetComponent<FixedJoint>();
        if (_weapon1Joint == null && _weapon2Joint == null) _martialArts = true;
        if (punch)
        {
            weapon1 = _rightHand;
            weapon2 = _leftHand;
        }
    }

    /// <summary>The standing soldier's weapons lifted (while still held); with both grips gone it turns puncher.</summary>
    protected void LiftWeapons()
    {
        bool j1 = _weapon1Joint.IsAlive(), j2 = _weapon2Joint.IsAlive();
        if (weapon1.IsAlive() && weapon1Up > 0f && j1) weapon1.AddForce(Vector3.UnitY * weapon1Up, ForceMode.Acceleration);
        if (weapon2.IsAlive() && weapon2Up > 0f && j2) weapon2.AddForce(Vector3.UnitY * weapon2Up, ForceMode.Acceleration);
        if (weapon1.IsAlive() && !j1 && !j2 && !_dissarmed && !punch && !_martialArts) Dissarm();
    }

    /// <summary>Swings the weapon whose turn it is (the second while <see cref="Right"/>, when there is one) with the given back pushes, and turns to the other.</summary>
    protected void SwingNext(float back1, float back2)
    {
        if (weapon2.IsAlive() && _right) Swing(weapon2, swingForce2, back2, upForce2);
        else Swing(weapon1, swingForce1, back1, upForce1);
        _right = !_right;
    }

    public void Swing(Rigidbody? weapon, float swingForce, float backForce, float upForce)
    {
        if (weapon.IsAlive() && _handler != null) weapon.AddForce(_handler.enemyDir * (swingForce * 0.01f), ForceMode.Impulse);
        if (backForce != 0f && _torso.IsAlive() && _anim?.forward != null) _torso.AddForce(-backForce * _anim.forward.Forward);
        if (upForce != 0f && _torso.IsAlive()) _torso.AddForce(Vector3.UnitY * upForce);
    }

    /// <summary>Turns the soldier into a fist fighter with reach 2.</summary>
    public void Dissarm()
    {
        punch = true;
        weapon1 = _leftHand;
        weapon2 = _rightHand;
        if (_handler != null) _handler.attackRange = 2f;
        _dissarmed = true;
        swingForce1 = swingForce2 = 2000f;
        backForce1 = backForce2 = 0f;
    }
}
