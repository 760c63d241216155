/*
 * Keeps the placed units of an army and ties their removal to the preview objects in the scene.
 * RemoveTile and Clear both go through DestroyPlacementRoot before dropping a record, because the
 * record holds the link to its preview. Records without a live preview are dropped with no scene
 * change.
 */
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>An army: placed-unit records in the order they were added.</summary>
public sealed class UnitLayout
{
    private readonly List<Unit> tiles;

    /// <summary>Takes over the given list (not copied).</summary>
    public UnitLayout(List<Unit> tiles) => this.tiles = tiles ?? throw new ArgumentNullException(nameof(tiles));

    public UnitLayout() : this(new List<Unit>()) { }

    public Unit[] TilesArray => tiles.ToArray();
    public int TilesLength => tiles.Count;

    public void SetTile(Unit unit) => tiles.Add(unit);

    public int NumberOfUnitsInTeam(int team)
    {
        int n = 0;
        foreach (var t in tiles) if (t.TeamIndex == team) n++;
        return n;
    }

    /// <summary>Copies of this layout's records followed by the other layout's records themselves.</summary>
    public UnitLayout Merge(UnitLayout other)
    {
        var list = new List<Unit>(tiles.Count + other.tiles.Count);
        // The copies still point at the same preview nodes, so clearing the merged layout also
        // destroys the previews of the source layouts.
        foreach (var t in tiles) list.Add(new Unit(t));
        list.AddRange(other.tiles);
        return new UnitLayout(list);
    }

    public Unit GetTileAtIndex(int index) => tiles[index];

    public Unit? GetTileWithTransform(Transform node)
    {
        foreach (var t in tiles) if (ReferenceEquals(t.TempTransformObject, node)) return t;
        Log.Error("Unit could not be found!" + node.GameObject.Name);
        return null;
    }

    public bool RemoveTile(Unit unit)
    {
        // Matching is by reference, so a copy of a stored record is not found and the method
        // returns false.
        int i = tiles.FindIndex(t => ReferenceEquals(t, unit));
        if (i < 0) return false;
        DestroyPlacementRoot(unit);
        tiles.RemoveAt(i);
        return true;
    }

    /// <summary>Removes the records of a team (every record when team ≤ 0); returns their summed cost.</summary>
    public int Clear(int team)
    {
        int sum = 0;
        // Walking backwards keeps the remaining indices valid after RemoveAt.
        for (int i = tiles.Count - 1; i >= 0; i--)
        {
            var t = tiles[i];
            if (team > 0 && t.TeamIndex != team) continue;
            // The cost is read from the live preview before it is destroyed; a record without one
            // adds 0 to the sum.
            var info = t.TempTransformObject.IsAlive() ? t.TempTransformObject.GameObject.GetComponent<UnitUIInfo>() : null;
            sum += info?.Cost ?? 0;
            DestroyPlacementRoot(t);
            tiles.RemoveAt(i);
        }
        if (team <= 0) tiles.Clear();
        return sum;
    }

    private static void DestroyPlacementRoot(Unit unit)
    {
        var node = unit.TempTransformObject;
        if (!node.IsAlive()) return;
        // The search starts at the preview node and climbs to the tagged ancestor, so the whole
        // placed object goes, not just the node.
        var root = node.GameObject.GetComponentInParent<EditorFirstTAG>(includeInactive: true);
        if (root != null) GameObject.Destroy(root.GameObject);
    }
}
