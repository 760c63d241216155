using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Combat;

/// <summary>
/// A damaging area (fire, acid): for <see cref="lifeTime"/> seconds it pulses every <see cref="cd"/>
/// seconds, and on a pulse frame every soldier body part inside its trigger volume takes
/// <see cref="dmg"/> ("Fire") and the soldier is painted with its team's burnt material.
/// </summary>
public sealed class TriggerDamage : Component
{
    public const string DAMAGE_NAME = "Fire";

    public float dmg = 20f;
    public float cd = 0.3f;
    private float counter;
    public float lifeTime = 8f;
    private bool dmgNow;
    public Material? team1Mat, team2Mat;

    /// <summary>This frame is a pulse.</summary>
    public bool Pulsing => dmgNow;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        lifeTime -= dt;
        if (lifeTime < 0f) { dmgNow = false; return; }
        dmgNow = false;
        counter -= dt;
        if (counter < 0f)
        {
            dmgNow = true;
            counter = cd;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!dmgNow || lifeTime < 0f) return;
        if (other.GameObject.GetComponent<PhysicsDamageChecker>() == null) return;
        var agent = other.Transform.Root.GameObject.GetComponent<UnitHandler>();
        if (agent == null) return;
        agent.TakeDamage(dmg, Vector3.UnitY, DAMAGE_NAME, Transform.Position);
        if (!agent.rend.IsAlive()) return;
        if (team1Mat != null && agent.team == 1) agent.rend.Material = team1Mat;
        if (team2Mat != null && agent.team == 2) agent.rend.Material = team2Mat;
    }
}
