using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>What a soldier holds: a right-hand item, a left-hand item, or its fists.</summary>
public sealed record UnitGear(string? Right, string? Left, bool Fists);

/// <summary>How a soldier looks beyond its team colour.</summary>
public sealed record UnitLook(Color Shirt, Color Skin, string Hat, float Scale, bool Moustache, Color? Cape);

/// <summary>One soldier kind of the stat table (Content/units.json).</summary>
/// <param name="Kind">What sort of fighter it is: "melee", "ranged", "siege", "vehicle", "mount", "creature" or "hero"; the template builder of that sort registers it.</param>
/// <param name="Data">The kind's whole record, for the fields only its own builder reads.</param>
public sealed record UnitStats(UnitID Id, string DisplayName, string Description, float Health, float Speed, float AttackSpeed,
    int Cost, UnitGear Gear, UnitLook Look, float SwingForce, bool Closest, float Reach /* 0: from the weapon */,
    string Kind, JsonElement Data)
{
    public string Faction => Factions.Split(Id).Faction;
    /// <summary>"Units/" + faction folder + "/" + display name, or the path a custom kind gives.</summary>
    public string Path => PathOverride ?? Factions.UNIT_PATH_STRING + Faction + "/" + DisplayName;
    /// <summary>The template path of a kind made from this one (custom kinds); null for the catalogue's own.</summary>
    public string? PathOverride { get; init; }
}

/// <summary>The stat table of every soldier kind, read once from the embedded Content/units.json.</summary>
public static class UnitCatalog
{
    // Read-only once built; shared by every runtime.
    private static readonly Lazy<IReadOnlyList<UnitStats>> Table = new(Read);

    public static IReadOnlyList<UnitStats> All => Table.Value;

    public static UnitStats Get(UnitID id)
    {
        foreach (var u in All) if (u.Id == id) return u;
        throw new KeyNotFoundException("No stats for unit " + id);
    }

    private static List<UnitStats> Read()
    {
        using var stream = typeof(UnitCatalog).Assembly.GetManifestResourceStream("Brawlfield.Content.units.json")
            ?? throw new InvalidOperationException("The unit table Content/units.json is not embedded.");
        using var doc = JsonDocument.Parse(stream);
        var list = new List<UnitStats>();
        foreach (var e in doc.RootElement.GetProperty("units").EnumerateArray())
        {
            var idName = e.GetProperty("id").GetString()!;
            var id = Enum.Parse<UnitID>(idName);
            var display = Factions.Split(id).DisplayName;
            var gear = e.GetProperty("gear");
            var look = e.GetProperty("look");
            string? Str(JsonElement o, string n) => o.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            bool Bool(JsonElement o, string n, bool d) => o.TryGetProperty(n, out var v) ? v.GetBoolean() : d;
            float Num(JsonElement o, string n, float d) => o.TryGetProperty(n, out var v) ? v.GetSingle() : d;
            var cape = Str(look, "cape");
            list.Add(new UnitStats(id, display, e.GetProperty("description").GetString() ?? "",
                Num(e, "health", 100), Num(e, "speed", 60), Num(e, "attackSpeed", 0.5f), e.GetProperty("cost").GetInt32(),
                new UnitGear(Str(gear, "right"), Str(gear, "left"), Bool(gear, "fists", false)),
                new UnitLook(Color.FromHex(Str(look, "shirt") ?? "#808080"), Color.FromHex(Str(look, "skin") ?? "#f1c27d"),
                    Str(look, "hat") ?? "none", Num(look, "scale", 1f), Bool(look, "moustache", false), cape == null ? null : Color.FromHex(cape)),
                Num(e, "swing", 1200), Bool(e, "closest", true), Num(e, "reach", 0f),
                Str(e, "kind") ?? "melee", e.Clone()));
        }
        return list;
    }
}
