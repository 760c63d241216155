using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Makes a weld proportionally stronger in slow motion: break force = start force / time scale.
/// Applied when it starts and whenever the time scale changes (by the runtime's <see cref="TimeScaleFixers"/>),
/// not in a step of its own.
/// </summary>
public sealed class JointFixer : Component
{
    public FixedJoint? joint;
    public float startF;
    [NonCopied] private bool _started;

    protected override void Start()
    {
        joint = GetComponent<FixedJoint>();
        if (joint != null) startF = joint.BreakForce;
        _started = true;
        TimeScaleFixers.Join(this);
    }

    protected override void OnEnable() { if (_started) TimeScaleFixers.Join(this); }
    protected override void OnDisable() => TimeScaleFixers.Leave(this);

    internal void Apply(float scale)
    {
        var j = joint;
        if (j == null || j.IsDestroyed) return;
        j.BreakForce = scale > 0f ? startF / scale : float.PositiveInfinity;
    }
}

/// <summary>
/// Smooths a body's drawing in deep slow motion (time scale below 0.5). Applied when it starts and
/// whenever the time scale changes (by the runtime's <see cref="TimeScaleFixers"/>).
/// </summary>
public sealed class InterpolateFixer : Component
{
    public Rigidbody? rig;
    [NonCopied] private bool _started;

    protected override void Awake() => rig = GetComponent<Rigidbody>();

    protected override void Start() { _started = true; TimeScaleFixers.Join(this); }
    protected override void OnEnable() { if (_started) TimeScaleFixers.Join(this); }
    protected override void OnDisable() => TimeScaleFixers.Leave(this);

    internal void Apply(float scale)
    {
        var r = rig;
        if (r == null || r.IsDestroyed) return;
        bool on = scale < 0.5f;
        if (r.Interpolate != on) r.Interpolate = on;
    }
}

/// <summary>Removes its object when its two joint nodes drift more than 5 units apart (a torn ragdoll).</summary>
public sealed class KillMeIfIFreakOut : Component
{
    public Transform? joint1, joint2;

    protected override void Update()
    {
        if (joint1.IsAlive() && joint2.IsAlive() && Vector3.Distance(joint1.Position, joint2.Position) > 5f)
            Destroy(GameObject);
    }
}

/// <summary>Moves a look-at point along its node's forward direction toward what lies ahead.</summary>
public sealed class depthFixer : Component
{
    public Transform? target;

    protected override void Start()
    {
        if (!target.IsAlive()) target = new GameObject("depthFixerTarget").Transform;
        target.GameObject.Name = "depthFixerTarget";
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        if (Physics.SphereCastAll(Transform.Position, 2f, Transform.Forward, Hits, 200f) > 0)
        {
            var best = Hits[0];
            for (int i = 1; i < Hits.Count; i++) if (Hits[i].Distance < best.Distance) best = Hits[i];
            target.Position = Maths.Lerp(target.Position, best.Point, Time.DeltaTime * 5f);
        }
        Hits.Clear();
    }

    // One scratch list per thread: runtimes on different threads step at the same time.
    [ThreadStatic] private static List<RaycastHit>? _hits;
    private static List<RaycastHit> Hits => _hits ??= new List<RaycastHit>();
}

/// <summary>Empty template marker.</summary>
public sealed class Foot : Component;
/// <summary>Empty template marker.</summary>
public sealed class IdleAnimationOnly : Component;
/// <summary>Empty template marker.</summary>
public sealed class MovementTag : Component;
