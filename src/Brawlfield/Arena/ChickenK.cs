/*
 * Steers a hen by forces on its rigidbody, with one timer, flee, choosing between charge and
 * flight. Update charges while the timer is at or below 0 and runs away while it is above.
 * OnCollisionEnter sets it when the attacking hen touches its target's soldier.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena hen: runs at its agent's target, leaps at it while in reach, and after touching that
/// soldier flees straight away from it for a second before charging again.
/// </summary>
public sealed class ChickenK : Component
{
    public UnitHandlerK? handler;
    private Rigidbody? rig;
    public float speed = 2000f;
    public float speedA = 5000f;
    public float fly = 100f;
    private float flee;

    public float Flee => flee;

    protected override void Start() => rig = GetComponent<Rigidbody>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var h = handler;
        var body = rig;
        if (h != null && h.target.IsAlive() && body != null && !body.IsDestroyed)
        {
            var toTarget = h.target.Position - body.Position;
            if (flee <= 0f)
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
                // Height is dropped to keep the push level: a target offset of (3, 2, 0) gives the
                // direction (-1, 0, 0).
                var away = Maths.Normalized(new Vector3(-toTarget.X, 0f, -toTarget.Z));
                body.AddForce(away * (dt * speed));
            }
        }
        // Counts down even without a live target or body, so a flight still runs out.
        flee -= dt;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var h = handler;
        if (h == null || !h.attacking || !h.target.IsAlive()) return;
        var touched = collision.Collider.GameObject.GetComponentInParent<UnitHandlerK>();
        // The target is a node, so AgentOf finds its soldier first; bumping anyone else leaves
        // flee unchanged.
        if (touched != null && ReferenceEquals(touched, ArenaSides.AgentOf(h.target))) flee = chicken.FLEE_TIME;
    }
}
