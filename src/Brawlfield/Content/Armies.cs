using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>Ready-made armies: the default sandbox battle and ranks of mixed kinds facing each other.</summary>
public static class Armies
{
    /// <summary>Team 1 on the x ≤ 0 half facing +x, team 2 on the other half facing −x.</summary>
    public static Quaternion Facing(int team) => Maths.Euler(0, team == 1 ? 90 : -90, 0);

    /// <summary>The default sandbox battle: several kinds on each side, shooters and an engine behind the lines.</summary>
    public static UnitLayout DefaultSandbox()
    {
        var layout = new UnitLayout();
        void Row(int team, float x, UnitID id, int count, float spacing = 1.6f)
        {
            for (int i = 0; i < count; i++)
            {
                float z = (i - (count - 1) / 2f) * spacing;
                layout.SetTile(new Unit(Factions.PathOf(id), team, new Vector3(x, 0, z), Facing(team)));
            }
        }
        Row(1, -7, UnitID.Crusaders_Footman, 5);
        Row(1, -9, UnitID.Viking_Axe, 4);
        Row(1, -11, UnitID.Greece_Spearman, 4);
        Row(1, -13, UnitID.Viking_Viking, 2, 3f);
        Row(1, -16, UnitID.Crusaders_Archer, 4, 2f);
        Row(1, -20, UnitID.Crusaders_Ballista, 1);
        Row(2, 7, UnitID.Asia_Samurai, 4);
        Row(2, 9, UnitID.Napoleon_Boxer, 5);
        Row(2, 11, UnitID.Viking_Barbarian, 3, 2.2f);
        Row(2, 13, UnitID.Crusaders_Peasant, 6, 1.4f);
        Row(2, 16, UnitID.Napoleon_Musket, 4, 2f);
        Row(2, 20, UnitID.Napoleon_CannonCrew, 1);
        return layout;
    }

    /// <summary>
    /// <paramref name="soldiers"/> soldiers, half per team, in ranks facing each other; kinds cycle
    /// through <paramref name="kinds"/> (all melee kinds by default).
    /// </summary>
    public static UnitLayout Ranks(int soldiers, IReadOnlyList<UnitID>? kinds = null, float spacing = 1.3f, float gap = 10f)
    {
        kinds ??= DefaultKinds();
        var layout = new UnitLayout();
        int perTeam = soldiers / 2;
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(perTeam * 2f)));
        for (int team = 1; team <= 2; team++)
        {
            int count = team == 1 ? perTeam : soldiers - perTeam;
            float sign = team == 1 ? -1 : 1;
            for (int i = 0; i < count; i++)
            {
                int row = i / columns, col = i % columns;
                var id = kinds[i % kinds.Count];
                var pos = new Vector3(sign * (gap / 2 + row * spacing * 1.2f), 0, (col - (columns - 1) / 2f) * spacing);
                layout.SetTile(new Unit(Factions.PathOf(id), team, pos, Facing(team)));
            }
        }
        return layout;
    }

    public static IReadOnlyList<UnitID> DefaultKinds()
    {
        var list = new List<UnitID>();
        foreach (var s in Content.UnitCatalog.All) if (s.Kind == "melee") list.Add(s.Id);
        return list;
    }
}
