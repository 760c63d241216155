using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>What becomes of a shot's body when the shot stops where it struck (not held by a joint).</summary>
public static class StuckShot
{
    /// <summary>
    /// A shot with colliders of its own stays a kinematic body that rides along with what it struck
    /// (something to bump into). One with none (arrows, bullets, rockets) has no part in the
    /// physics once it stops: its body is switched off and the shot is only drawn where it rides.
    /// </summary>
    public static void Settle(GameObject shot, Rigidbody? body)
    {
        if (body == null) return;
        bool collides = false;
        foreach (var c in shot.GetComponentsInChildren<Collider>(false))
            if (c.Enabled) { collides = true; break; }
        if (collides) body.IsKinematic = true;
        else body.Enabled = false;
    }
}
