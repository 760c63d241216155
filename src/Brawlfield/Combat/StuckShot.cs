using Brawlfield.Engine;

namespace Brawlfield.Combat;

/// <summary>What becomes of a shot's body when the shot stops where it struck (not held by a joint).</summary>
public static class StuckShot
{
    /// <summary>
    /// The shot's body turns kinematic and rides along with what it struck. A shot with colliders of
    /// its own stays in the physics world (something to bump into); one with none (arrows, bullets,
    /// rockets) has no part in it once it stops: its body is switched off as well, and the shot is
    /// only drawn where it rides.
    /// </summary>
    public static void Settle(GameObject shot, Rigidbody? body)
    {
        if (body == null) return;
        bool collides = false;
        foreach (var c in shot.GetComponentsInChildren<Collider>(false))
            if (c.Enabled) { collides = true; break; }
        body.IsKinematic = true;
        if (!collides) body.Enabled = false;
    }
}
