using System.Globalization;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.Custom;

/// <summary>
/// A soldier kind the player made from one of the catalogue's kinds: the base gives the body and the
/// behaviour, the fields below what is changed. Stored as one JSON file per kind in the per-user
/// <c>units</c> folder (<see cref="CustomKindFile"/>); its template path is <see cref="Path"/>.
/// </summary>
/// <param name="Id">File name and path name: the name itself (names have no spaces).</param>
/// <param name="BasePath">Template path of the catalogue kind it starts from.</param>
/// <param name="Size">Scale of the whole soldier (1: the usual size).</param>
/// <param name="Speed">Walking speed as the catalogue counts it.</param>
/// <param name="Weapon">A swung weapon of <see cref="CustomKindRules.MeleeWeapons"/>, "fists", or a shooting weapon of <see cref="CustomKindRules.ShootingWeapons"/>.</param>
/// <param name="Hands">1: one weapon; 2: one in each hand (twin crossbows, two blades; fists are always 2).</param>
/// <param name="AttackInterval">Seconds between attacks.</param>
/// <param name="Shirt">Colour of belt, trousers and trims, "#rrggbb".</param>
/// <param name="Skin">Colour of face and hands, "#rrggbb".</param>
public sealed record CustomKind(string Id, string Name, string BasePath, float Size, float Health, float Speed,
    string Weapon, int Hands, float AttackInterval, string Shirt, string Skin, string Hat, int Cost)
{
    /// <summary>Where custom kinds' templates are registered.</summary>
    public const string FOLDER = "Units/Custom";

    public string Path => FOLDER + "/" + Id;

    /// <summary>The id a name gives: the name, without spaces around it.</summary>
    public static string IdFor(string name) => name.Trim();

    /// <summary>A new kind named <paramref name="name"/> with every field as its base has it.</summary>
    public static CustomKind FromBase(UnitStats baseKind, string name)
    {
        var look = baseKind.Data.TryGetProperty("look", out var l) && l.ValueKind == JsonValueKind.Object ? l : default;
        string? LookStr(string field) => look.ValueKind == JsonValueKind.Object && look.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var shooter = RangedTemplates.ShooterOf(baseKind);
        string hat = shooter is { } sh && RangedTemplates.Str(sh, "hat") is { } sHat ? sHat : baseKind.Look.Hat;
        var (weapon, hands) = CustomKindRules.WeaponOf(baseKind);
        return new CustomKind(IdFor(name), name.Trim(), baseKind.Path, baseKind.Look.Scale, baseKind.Health, baseKind.Speed,
            weapon ?? CustomKindRules.OWN_WEAPON, hands, baseKind.AttackSpeed,
            (LookStr("shirt") ?? "#808080").ToLowerInvariant(), (LookStr("skin") ?? "#f1c27d").ToLowerInvariant(), hat, baseKind.Cost);
    }

    /// <summary>The base kind's catalogue record, or null when the catalogue has no kind at <see cref="BasePath"/>.</summary>
    public UnitStats? BaseStats() => CustomKindRules.CatalogueKind(BasePath);

    /// <summary>The kind as one line of <c>units</c>: id, path, cost, health, sort, and that it is custom.</summary>
    public string ListLine(UnitStats stats)
    {
        var inv = CultureInfo.InvariantCulture;
        return "{\"id\":" + JsonSerializer.Serialize(Id)
            + ",\"name\":" + JsonSerializer.Serialize(Name)
            + ",\"path\":" + JsonSerializer.Serialize(Path)
            + ",\"cost\":" + Cost.ToString(inv)
            + ",\"health\":" + Health.ToString("0.##", inv)
            + ",\"kind\":" + JsonSerializer.Serialize(stats.Kind)
            + ",\"base\":" + JsonSerializer.Serialize(BasePath)
            + ",\"custom\":true}";
    }
}

/// <summary>One thing wrong with a custom kind: the field (as the file names it) and a sentence saying what is allowed.</summary>
public sealed record FieldProblem(string Field, string Message)
{
    public override string ToString() => Field + ": " + Message;
}

/// <summary>A custom kind that cannot be read or made; the message is one line naming what is wrong.</summary>
public sealed class CustomKindException(string message) : Exception(message);
