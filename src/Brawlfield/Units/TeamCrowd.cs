using Brawlfield.Engine;

namespace Brawlfield.Units;

/// <summary>
/// Inside a team's crowd, arms and legs pass through their teammates' arms and legs: they still
/// meet trunks, heads and held weapons, so pressed ranks keep their spacing and a swing can still
/// catch a teammate, while the tangle of limbs costs nothing. Corpses leave the crowd and meet
/// everything again.
/// </summary>
internal static class TeamCrowd
{
    [ThreadStatic] private static List<Collider>? _scratch;

    public static void Join(UnitHandler soldier)
    {
        var anim = soldier.anim;
        var colliders = Gather(soldier);
        foreach (var c in colliders)
        {
            var body = c.AttachedRigidbody;
            bool limb = anim != null && body != null
                && (body == anim.leftArm || body == anim.rightArm || body == anim.leftLeg || body == anim.rightLeg);
            c.SetCrowd(soldier.team, limb);
        }
        colliders.Clear();
    }

    public static void Leave(UnitHandler soldier)
    {
        var colliders = Gather(soldier);
        foreach (var c in colliders) c.SetCrowd(0, false);
        colliders.Clear();
    }

    private static List<Collider> Gather(UnitHandler soldier)
    {
        var list = _scratch ??= new List<Collider>();
        list.Clear();
        soldier.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
