using Brawlfield.Cameras;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>
/// An arena soldier's shot: the battle's projectile attack without a muzzle effect. Every projectile
/// goes under the scene's projectile collector; a bullet or musket ball shakes no camera, a musket
/// ball leaves nothing where it hits, and the copy is neither repainted nor told who launched it.
/// Target leading reads the target's agent through its own box.
/// </summary>
public sealed class ProjectileAttackK : ShotAttackBody<UnitHandlerK, PhysicsAnimationK>
{
    /// <summary>The soldier's balance driver (set in the template).</summary>
    public PhysicsAnimationK? anim;

    protected override PhysicsAnimationK? Driver => anim;
    protected override Transform StandingNode => Transform;

    protected override GameObject Launch(GameObject template, Transform from) => ArenaSides.Launch(template, from.Position, from.Rotation);

    protected override void Dress(GameObject copy, GameObject template)
    {
        string kind = template.Name;
        Voice(kind, null);
        if (kind is "bullet" or "BessyBall" && copy.GetComponent<screenShake>() is { } shake) shake.Enabled = false;
        if (kind == "BessyBall" && copy.GetComponent<ProjectileK>() is { } ball) ball.spawn = "";
    }

    protected override Rigidbody? TargetTorso(Transform target) => ArenaSides.AgentOf(target)?.anim?.torso;
}
