using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// The body of a charging creature's driver: runs at its agent's target, leaps at it while in reach,
/// and after touching it flees straight away from it for a second before charging again. The
/// battle's hen (<see cref="chicken"/>) and the arena's (<c>ChickenK</c>) differ only in what counts
/// as touching the target (<see cref="Touches"/>).
/// </summary>
public abstract class ChargingCreature<TAgent> : Component where TAgent : SoldierAgent
{
    public const float FLEE_TIME = 1f;

    public TAgent? handler;
    public float speed = 2000f;
    public float speedA = 5000f;
    public float fly = 100f;
    private Rigidbody? _rig;
    private float _flee;

    /// <summary>Seconds of fleeing left (0 or less: charging).</summary>
    public float Flee => _flee;

    /// <summary>True when <paramref name="collision"/> is with the soldier <paramref name="target"/> belongs to.</summary>
    protected abstract bool Touches(Collision collision, Transform target);

    protected override void Start() => _rig = GetComponent<Rigidbody>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var h = handler;
        var body = _rig;
        var target = h?.target;
        if (h != null && target.IsAlive() && body != null && !body.IsDestroyed)
        {
            var toTarget = target!.Position - body.Position;
            if (_flee <= 0f)
            {
                var d = Maths.Normalized(toTarget);
                if (h.attacking)
                {
                    body.AddForce(d * (dt * speedA));
                    body.AddForce(Vector3.UnitY * (dt * fly));
                }
                else body.AddForce(d * (dt * speed));
            }
            else
            {
                var away = Maths.Normalized(new Vector3(-toTarget.X, 0f, -toTarget.Z));
                body.AddForce(away * (dt * speed));
            }
        }
        _flee -= dt;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var h = handler;
        if (h == null || !h.attacking || !h.target.IsAlive()) return;
        if (Touches(collision, h.target!)) _flee = FLEE_TIME;
    }
}
