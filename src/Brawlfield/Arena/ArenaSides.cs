using Brawlfield.Engine;

namespace Brawlfield.Arena;

/// <summary>What the two arena controllers share: filling a side, handing out random enemies and clearing the field.</summary>
internal static class ArenaSides
{
    [ThreadStatic] private static List<UnitHandlerK>? _scratch;

    /// <summary>Creates a copy of <paramref name="kind"/>'s object under <paramref name="side"/> and dresses it in the side's colours.</summary>
    public static GameObject? Spawn(Transform kind, System.Numerics.Vector3 at, System.Numerics.Quaternion rotation, Transform side, int sideNumber)
    {
        if (!kind.IsAlive() || !side.IsAlive()) return null;
        var copy = GameObject.Instantiate(kind.GameObject, at, rotation, side);
        var agent = copy.GetComponent<UnitHandlerK>();
        if (agent != null)
        {
            agent.typeTeam = sideNumber;
            agent.SetColors(sideNumber, true);
        }
        return copy;
    }

    /// <summary>Every standing soldier of <paramref name="from"/> gets a random standing soldier of <paramref name="against"/> as its target (unchanged when there is none).</summary>
    public static void AssignTargets(Transform? from, Transform? against)
    {
        if (!from.IsAlive() || !against.IsAlive()) return;
        var enemies = _scratch ??= new List<UnitHandlerK>();
        enemies.Clear();
        for (int i = 0; i < against.ChildCount; i++)
        {
            var e = against.GetChild(i).GameObject.GetComponent<UnitHandlerK>();
            if (e != null && !e.dead && e.ownBox.IsAlive()) enemies.Add(e);
        }
        if (enemies.Count > 0)
            for (int i = 0; i < from.ChildCount; i++)
            {
                var agent = from.GetChild(i).GameObject.GetComponent<UnitHandlerK>();
                if (agent == null || agent.dead) continue;
                agent.target = enemies[GameRandom.Range(0, enemies.Count)].ownBox;
            }
        enemies.Clear();
    }

    /// <summary>Destroys the object of every child of <paramref name="parent"/>.</summary>
    public static void Clear(Transform? parent)
    {
        if (!parent.IsAlive()) return;
        for (int i = 0; i < parent.ChildCount; i++) GameObject.Destroy(parent.GetChild(i).GameObject);
    }

    /// <summary>
    /// The arena agent a node belongs to: through the node's <see cref="OwnBox"/> (a target node), or
    /// the nearest agent above it (arena soldiers hang under their side's node, so a soldier's own
    /// object, not the topmost node, is the soldier).
    /// </summary>
    public static UnitHandlerK? AgentOf(Transform? node)
    {
        if (!node.IsAlive()) return null;
        var box = node.GameObject.GetComponent<OwnBox>();
        if (box != null && box.unitHandlerK.IsAlive()) return box.unitHandlerK;
        return node.GameObject.GetComponentInParent<UnitHandlerK>();
    }

    /// <summary>The runtime's projectile collector (the object marked <see cref="Combat.Projectileee"/>), looked up once and kept while it lives.</summary>
    public static Transform? ProjectileHolder()
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        var slot = rt.Local<HolderSlot>();
        if (!slot.node.IsAlive()) slot.node = GameObject.FindObjectOfType<Combat.Projectileee>()?.Transform;
        return slot.node;
    }

    private sealed class HolderSlot
    {
        public Transform? node;
    }

    /// <summary>Creates a copy of a projectile template at a launch pose, under the projectile collector when there is one.</summary>
    public static GameObject Launch(GameObject template, System.Numerics.Vector3 at, System.Numerics.Quaternion rotation)
    {
        var holder = ProjectileHolder();
        return holder != null ? GameObject.Instantiate(template, at, rotation, holder) : GameObject.Instantiate(template, at, rotation);
    }

    /// <summary>Standing soldiers under <paramref name="side"/>; <paramref name="untargeted"/> counts those without a live target.</summary>
    public static int Standing(Transform? side, out int untargeted)
    {
        untargeted = 0;
        if (!side.IsAlive()) return 0;
        int n = 0;
        for (int i = 0; i < side.ChildCount; i++)
        {
            var agent = side.GetChild(i).GameObject.GetComponent<UnitHandlerK>();
            if (agent == null || agent.dead || agent.GameObject.IsDestroyed) continue;
            n++;
            if (!agent.target.IsAlive()) untargeted++;
        }
        return n;
    }
}
