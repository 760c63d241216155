using System.Collections;
using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>
/// The spike of the spike attack: turns toward its target, and 0.2 s later pulls the target body
/// onto its own body and holds it there with an unbreakable weld.
/// </summary>
public sealed class DeathSpike : Component
{
    public const float DELAY = 0.2f;

    public Rigidbody? target;
    private Rigidbody? rig;

    /// <summary>The weld holding the target, once made.</summary>
    public FixedJoint? Weld { get; private set; }

    protected override void Start()
    {
        rig = GetComponentInChildren<Rigidbody>();
        StartRoutine(Impale());
    }

    private IEnumerator Impale()
    {
        if (target.IsAlive()) Transform.LookAt(target.Position);
        yield return new WaitForSeconds(DELAY);
        if (!target.IsAlive() || !rig.IsAlive()) yield break;
        target.Transform.Position = rig.Position;
        // The body is moved at the next physics step; the weld is built with the poses it finds, so
        // it is made one step later, when the target already sits on the spike.
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        if (!target.IsAlive() || !rig.IsAlive()) yield break;
        var weld = rig.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = target;
        Weld = weld;
    }
}
