namespace Brawlfield.Building;

/// <summary>Every soldier kind: faction folder, "_", display name; in blocks of ten per faction.</summary>
public enum UnitID
{
    Viking_Axe = 0, Viking_Barbarian = 1, Viking_Headbutter = 2, Viking_SpearThrower = 3, Viking_Viking = 4,
    Crusaders_Archer = 10, Crusaders_Ballista = 12, Crusaders_Catapult = 13, Crusaders_Footman = 14, Crusaders_Peasant = 15, Crusaders_Thief = 16,
    Greece_Cavalry = 20, Greece_Chariot = 21, Greece_Farmer = 22, Greece_Shield = 23, Greece_Spearman = 24,
    Napoleon_BarrelRoller = 30, Napoleon_Boxer = 31, Napoleon_CannonCrew = 32, Napoleon_Musket = 33, Napoleon_SuperBoxer = 34,
    Asia_ChickenMan = 40, Asia_Hwacha = 41, Asia_Ninja = 42, Asia_NinjaMaster = 43, Asia_Samurai = 44, Asia_SamuraiMaster = 45, Asia_Taekwondo = 46,
    Misc_ChickenManMan = 50, Misc_DarkPeasant = 51, Misc_Orlenna = 52, Misc_M16 = 53, Misc_SuperPeasant = 54, Misc_Bastok = 55,
}

/// <summary>One of the six factions: resource folder, menu panel name, caption, block of ids.</summary>
public sealed record Faction(int Index, string Folder, string PanelName, string Caption)
{
    public int FirstId => Index * 10;
}

/// <summary>The factions in panel order, and conversions between factions, names and <see cref="UnitID"/>.</summary>
public static class Factions
{
    public const string UNIT_PATH_STRING = "Units/";

    public static readonly IReadOnlyList<Faction> All = new[]
    {
        new Faction(0, "Viking", "viking", "维京人"),
        new Faction(1, "Crusaders", "crusaders", "十字军"),
        new Faction(2, "Greece", "greece", "希腊军"),
        new Faction(3, "Napoleon", "napoleon", "欧洲军"),
        new Faction(4, "Asia", "asia", "亚洲军"),
        new Faction(5, "Misc", "misc", "超级英雄"),
    };

    public static Faction ByFolder(string folder)
    {
        foreach (var f in All) if (string.Equals(f.Folder, folder, StringComparison.OrdinalIgnoreCase)) return f;
        throw new ArgumentException("No faction has the folder '" + folder + "'.", nameof(folder));
    }

    /// <summary>The id named folder + "_" + display name; an error when no id has that name.</summary>
    public static UnitID ToUnitID(string factionFolder, string displayName)
    {
        var name = factionFolder + "_" + displayName;
        if (Enum.TryParse<UnitID>(name, ignoreCase: false, out var id) && Enum.IsDefined(id) && !int.TryParse(name, out _)) return id;
        throw new ArgumentException("'" + name + "' names no unit.", nameof(displayName));
    }

    /// <summary>The faction folder and display name of an id (its name split at the underscore).</summary>
    public static (string Faction, string DisplayName) Split(UnitID id)
    {
        var name = id.ToString();
        int u = name.IndexOf('_');
        return (name[..u], name[(u + 1)..]);
    }

    /// <summary>The template path of an id: "Units/" + folder + "/" + display name.</summary>
    public static string PathOf(UnitID id)
    {
        var (f, n) = Split(id);
        return UNIT_PATH_STRING + f + "/" + n;
    }
}
