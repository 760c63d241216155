using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// What every soldier's agent is, the battle's (<see cref="UnitHandler"/>) and the arena's
/// (<c>UnitHandlerK</c>): its stats and parts, its target and the measure of it, its voices, its
/// lifetime and idling. How it chooses a target, takes a hit and dies is each agent's own.
/// </summary>
public abstract class SoldierAgent : Component
{
    public UnitType unitType = UnitType.stnadard;
    public int team = 1;
    public int m_cost = 50;
    public float m_health = 100f;
    public float holdStr = 2000f;
    public float attackRange = 2f;
    public Transform? target;
    public Transform? ownBox;
    public Transform? rangeBox;
    public bool dead;
    public Vector3 enemyDir;
    public SkinnedRenderer? rend;
    public Material? red, blue;
    public HingeJoint[] joints = Array.Empty<HingeJoint>();
    public FixedJoint[] fJoints = Array.Empty<FixedJoint>();
    public bool attacking;
    public bool closest = true;
    public float peopleTargetingMeValue;
    public bool isTarget = true;
    public AudioSource? charSound;
    public AudioSource? deathSound;
    private float _lifeCounter;
    private bool _idle;
    /// <summary>The player in command of this soldier (null: its own brain decides; always null in the arena).</summary>
    [NonCopied] internal Control.Possession? controller;

    /// <summary>The point the soldier turns toward: the player's steering point while commanded, else its target.</summary>
    internal Vector3 SteerPoint => controller is { } c ? c.SteerPoint : target!.Position;

    public int Cost => m_cost;
    public float Health => m_health;
    public bool Alive => !dead;
    public bool Isidling => _idle;
    /// <summary>Seconds the soldier has been active (damage is ignored during the first one).</summary>
    public float LifeTime => _lifeCounter;

    /// <summary>World position of the first child of the agent node's first child (the body's main part).</summary>
    public Vector3 Position
    {
        get
        {
            if (Transform.ChildCount == 0) return Transform.Position;
            var first = Transform.GetChild(0);
            return first.ChildCount > 0 ? first.GetChild(0).Position : first.Position;
        }
    }

    public void SetIdle(bool idle) => _idle = idle;

    /// <summary>Casts straight down from the agent's node and stands it on what it hits.</summary>
    public void RayCastDown()
    {
        if (Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 500f)) Transform.Position = hit.Point;
    }

    protected override void Awake()
    {
        if (!charSound.IsAlive()) charSound = NewVoice(ownBox.IsAlive() ? ownBox.GameObject : GameObject);
        if (!deathSound.IsAlive()) deathSound = NewVoice(GameObject);
    }

    private static AudioSource NewVoice(GameObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.DopplerLevel = 0f;
        s.SpatialBlend = 1f;
        s.Volume = 1f;
        s.MinDistance = 2.5f;
        s.MaxDistance = 3f;
        return s;
    }

    /// <summary>
    /// The soldier's fixed joints held as strong as <see cref="holdStr"/>, each with its joint fixer
    /// <typeparamref name="TJointFixer"/>, and every body with its interpolation fixer <typeparamref name="TBodyFixer"/>.
    /// </summary>
    protected void HoldJoints<TJointFixer, TBodyFixer>() where TJointFixer : Component, new() where TBodyFixer : Component, new()
    {
        fJoints = GameObject.GetComponentsInChildren<FixedJoint>().ToArray();
        foreach (var j in fJoints)
        {
            j.BreakForce = holdStr;
            j.BreakTorque = holdStr;
            j.GameObject.AddComponent<TJointFixer>();
        }
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>())
            rb.GameObject.AddComponent<TBodyFixer>();
    }

    /// <summary>True when a hit is ignored: dead, idle or in the first second.</summary>
    protected bool IgnoresHits => dead || _lifeCounter < 1f || _idle;

    /// <summary>The frame's count of the soldier's lifetime and the fading of how much it is targeted.</summary>
    protected void CountLife(float dt)
    {
        _lifeCounter += dt;
        if (peopleTargetingMeValue > 0f) peopleTargetingMeValue -= dt; else peopleTargetingMeValue = 0f;
    }

    /// <summary>The direction to the target and whether it is within reach, measured from the box at <paramref name="boxPos"/> (not attacking without a target or box).</summary>
    protected void MeasureTarget(bool hasBox, Vector3 boxPos)
    {
        if (target.IsAlive() && hasBox)
        {
            var d = target.Position - boxPos;
            float dist = d.Length();
            enemyDir = dist > 1e-6f ? d / dist : Vector3.Zero;
            attacking = dist < attackRange;
        }
        else attacking = false;
    }

    /// <summary>Plays the unit sound <paramref name="index"/> on <paramref name="source"/> (when both exist).</summary>
    protected static void PlayUnitClip(AudioSource? source, int index)
    {
        var clips = AudioManager.instance?.unitClip;
        if (source.IsAlive() && clips != null && index < clips.Length && clips[index] != null) source.PlayOneShot(clips[index]!);
    }
}
