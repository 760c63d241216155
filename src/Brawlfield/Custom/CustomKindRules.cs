using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.Custom;

/// <summary>
/// What a custom kind may be: the ranges of its numbers, the weapons and hats it may take, the
/// characters of its name. The creator screen and the command line check with the same rules, and so
/// does loading a kind file.
/// </summary>
public static class CustomKindRules
{
    public const double MIN_SIZE = 0.6, MAX_SIZE = 1.6;
    public const double MIN_HEALTH = 1, MAX_HEALTH = 5000;
    public const double MIN_SPEED = 10, MAX_SPEED = 120;
    public const double MIN_INTERVAL = 0.1, MAX_INTERVAL = 10;
    public const int MIN_COST = 1, MAX_COST = 10_000;
    public const int MAX_NAME_LENGTH = 24;
    /// <summary>The weapon field of a kind whose base fights with something no other kind can hold (machines, the chicken farmers, the spike hero).</summary>
    public const string OWN_WEAPON = "own";
    public const string FISTS = "fists";

    /// <summary>Blades, staves and spears a soldier swings.</summary>
    public static IReadOnlyList<string> MeleeWeapons { get; } = SoldierTemplates.WeaponNames.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Shooting weapons the catalogue's shooters carry on foot, each with the projectile it fires.</summary>
    public static IReadOnlyList<string> ShootingWeapons { get; } = UnitCatalog.All
        .Select(s => RangedTemplates.ShooterOf(s) is { } sh && (RangedTemplates.Str(sh, "body") ?? "humanoid") == "humanoid" ? RangedTemplates.Str(sh, "weapon") : null)
        .OfType<string>().Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every weapon a soldier on foot may take.</summary>
    public static IReadOnlyList<string> Weapons { get; } = MeleeWeapons.Append(FISTS).Concat(ShootingWeapons).ToArray();

    // Declared before Hats: static fields start in the order written.
    internal static readonly string[] FigureHats = ["none", "horned", "straw", "bicorne", "comb", "hood", "kettle", "crested", "mask", "headband", "kabuto", "fur"];
    internal static readonly string[] ShooterHats = ["shako", "helmet", "feathercap", "wolf", "crown"];

    /// <summary>Hats of the soldier figure, then the shooters' headgear.</summary>
    public static IReadOnlyList<string> Hats { get; } = FigureHats.Concat(ShooterHats).Distinct().ToArray();


    /// <summary>The catalogue kind at a template path (letter case ignored), or null.</summary>
    public static UnitStats? CatalogueKind(string path)
    {
        foreach (var s in UnitCatalog.All) if (string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Soldiers on foot whose size may change: everything but the engines, carts and riders.</summary>
    public static bool IsOnFoot(UnitStats kind) => kind.Kind is not ("siege" or "vehicle" or "mount");

    /// <summary>Soldiers whose weapon may change: the swordsmen, fist fighters and shooters on foot.</summary>
    public static bool CanChangeWeapon(UnitStats kind) => WeaponOf(kind).Weapon != null;

    /// <summary>The base's weapon and hands, or null for kinds that fight with something of their own.</summary>
    public static (string? Weapon, int Hands) WeaponOf(UnitStats kind)
    {
        if (RangedTemplates.ShooterOf(kind) is { } shooter)
        {
            if ((RangedTemplates.Str(shooter, "body") ?? "humanoid") != "humanoid") return (null, 1);
            var w = RangedTemplates.Str(shooter, "weapon") ?? "bow";
            return (w, HandsOf(w));
        }
        if (kind.Kind != "melee") return (null, 1);
        if (kind.Gear.Fists) return (FISTS, 2);
        if (kind.Gear.Right is not { } right) return (null, 1);
        return (right, kind.Gear.Left is { } left && !SoldierTemplates.IsShield(left) ? 2 : 1);
    }

    /// <summary>The hands a shooting weapon or fists take; 0 when either is allowed (swung weapons).</summary>
    public static int HandsOf(string weapon) =>
        weapon == FISTS || weapon == "crossbows" ? 2 : ShootingWeapons.Contains(weapon) ? 1 : 0;

    /// <summary>
    /// Every problem with the kind, field by field (empty when it may be saved). <paramref name="others"/>
    /// are the custom kinds already there; a kind of the same id is the one being replaced when
    /// <paramref name="replacing"/> is true, else a clash of names.
    /// </summary>
    public static List<FieldProblem> Check(CustomKind kind, IEnumerable<CustomKind> others, bool replacing = false)
    {
        var problems = new List<FieldProblem>();
        void Add(string field, string message) => problems.Add(new FieldProblem(field, message));

        if (NameProblem(kind.Name) is { } nameProblem) Add("name", nameProblem);
        else
        {
            var id = CustomKind.IdFor(kind.Name);
            if (!string.Equals(id, kind.Id, StringComparison.Ordinal)) Add("id", $"'{kind.Id}' does not match the name '{kind.Name}' (a kind's id is its name).");
            foreach (var s in UnitCatalog.All)
                if (string.Equals(s.Id.ToString(), id, StringComparison.OrdinalIgnoreCase) || string.Equals(s.DisplayName, id, StringComparison.OrdinalIgnoreCase))
                    { Add("name", $"'{kind.Name}' is the name of the catalogue's {s.Id}; choose another."); break; }
            if (!replacing && others.Any(o => string.Equals(o.Id, id, StringComparison.OrdinalIgnoreCase)))
                Add("name", $"a custom kind named '{kind.Name}' is already there; choose another name.");
        }

        var baseKind = CatalogueKind(kind.BasePath);
        if (baseKind == null)
        {
            Add("base", $"'{kind.BasePath}' is not one of the catalogue's kinds (give a template path such as Units/Viking/Viking, or an id such as Viking_Viking).");
            return problems;
        }

        bool onFoot = IsOnFoot(baseKind);
        if (!InRange(kind.Size, MIN_SIZE, MAX_SIZE)) Add("size", $"must be from {N(MIN_SIZE)} to {N(MAX_SIZE)} (got {N(kind.Size)}).");
        else if (!onFoot && MathF.Abs(kind.Size - baseKind.Look.Scale) > 0.001f)
            Add("size", $"the {baseKind.DisplayName} is a machine or a rider and keeps its size ({N(baseKind.Look.Scale)}).");
        if (!InRange(kind.Health, MIN_HEALTH, MAX_HEALTH)) Add("health", $"must be from {N(MIN_HEALTH)} to {N(MAX_HEALTH)} (got {N(kind.Health)}).");
        if (!onFoot)
        {
            if (MathF.Abs(kind.Speed - baseKind.Speed) > 0.001f) Add("speed", $"the {baseKind.DisplayName} keeps its own speed ({N(baseKind.Speed)}).");
        }
        else if (!InRange(kind.Speed, MIN_SPEED, MAX_SPEED)) Add("speed", $"must be from {N(MIN_SPEED)} to {N(MAX_SPEED)} (got {N(kind.Speed)}).");

        var (baseWeapon, baseHands) = WeaponOf(baseKind);
        if (baseWeapon == null)
        {
            if (kind.Weapon != OWN_WEAPON) Add("weapon", $"the {baseKind.DisplayName} fights with its own gear; its weapon stays '{OWN_WEAPON}'.");
            else if (kind.Hands != baseHands) Add("hands", $"the {baseKind.DisplayName} fights with its own gear; hands stay {baseHands}.");
        }
        else if (!Weapons.Contains(kind.Weapon))
            Add("weapon", $"'{kind.Weapon}' is not a weapon; choose one of {string.Join(", ", Weapons)}.");
        else if (kind.Hands is not (1 or 2)) Add("hands", $"must be 1 or 2 (got {kind.Hands}).");
        else if (HandsOf(kind.Weapon) is > 0 and var need && kind.Hands != need)
            Add("hands", $"the {kind.Weapon} take{(kind.Weapon.EndsWith('s') ? "" : "s")} {need} hand{(need == 1 ? "" : "s")}.");

        if (!InRange(kind.AttackInterval, MIN_INTERVAL, MAX_INTERVAL))
            Add("attackInterval", $"must be from {N(MIN_INTERVAL)} to {N(MAX_INTERVAL)} seconds (got {N(kind.AttackInterval)}).");
        if (!IsColour(kind.Shirt)) Add("shirt", $"'{kind.Shirt}' is not a colour; write #rrggbb.");
        if (!IsColour(kind.Skin)) Add("skin", $"'{kind.Skin}' is not a colour; write #rrggbb.");
        if (!Hats.Contains(kind.Hat)) Add("hat", $"'{kind.Hat}' is not a hat; choose one of {string.Join(", ", Hats)}.");
        if (kind.Cost < MIN_COST || kind.Cost > MAX_COST) Add("cost", $"must be a whole number from {MIN_COST} to {MAX_COST} (got {kind.Cost}).");
        return problems;
    }

    /// <summary>
    /// What is wrong with a name, or null: 1 to 24 letters (of any script), digits, '-' or '_',
    /// starting with a letter or digit. The name is the kind's id, file name and path name, so it has
    /// no spaces, slashes or dots.
    /// </summary>
    public static string? NameProblem(string? name)
    {
        var n = name?.Trim() ?? "";
        if (n.Length == 0) return "a name is needed.";
        if (n.Length > MAX_NAME_LENGTH) return $"at most {MAX_NAME_LENGTH} characters (got {n.Length}).";
        if (!char.IsLetterOrDigit(n[0])) return $"must start with a letter or digit (got '{n[0]}').";
        foreach (var c in n)
            if (!char.IsLetterOrDigit(c) && c is not ('-' or '_'))
                return c == ' ' ? "spaces are not allowed; use '_' or '-' between words." : $"'{c}' is not allowed; use letters, digits, '-' and '_'.";
        return null;
    }

    /// <summary>
    /// A number typed for a field (a dot or a comma before the decimals); a problem naming the field
    /// when the text is not one. Ranges are <see cref="Check"/>'s.
    /// </summary>
    public static FieldProblem? ReadNumber(string field, string? text, out float value)
    {
        var t = (text ?? "").Trim().Replace(',', '.');
        if (t.Length == 0) { value = float.NaN; return new FieldProblem(field, "a number is needed."); }
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            value = float.NaN;
            return new FieldProblem(field, $"'{text!.Trim()}' is not a number.");
        }
        return null;
    }

    /// <summary>A whole number typed for a field; a problem naming the field when the text is not one.</summary>
    public static FieldProblem? ReadWhole(string field, string? text, out int value)
    {
        var t = (text ?? "").Trim();
        if (t.Length == 0) { value = 0; return new FieldProblem(field, "a whole number is needed."); }
        if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            value = 0;
            return new FieldProblem(field, $"'{t}' is not a whole number.");
        }
        return null;
    }

    /// <summary>A colour typed for a field: lower case, with the "#" added when six digits come without it (<see cref="IsColour"/> checks the result).</summary>
    public static string NormaliseColour(string? text)
    {
        var t = (text ?? "").Trim().ToLowerInvariant();
        return t.Length == 6 && !t.StartsWith('#') ? "#" + t : t;
    }

    public static bool IsColour(string? s) =>
        s is { Length: 7 } && s[0] == '#' && s.AsSpan(1).ContainsAnyExcept("0123456789abcdefABCDEF") == false;

    private static bool InRange(float v, double min, double max) => float.IsFinite(v) && v >= min - 1e-4 && v <= max + 1e-4;
    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The template path a command-line name stands for: a custom kind's id, a catalogue id (Viking_Axe), or a path as given.</summary>
    public static string Resolve(string idOrPath, CustomKindSet custom)
    {
        if (custom.Find(idOrPath) is { } k) return k.Path;
        foreach (var s in UnitCatalog.All)
            if (string.Equals(s.Id.ToString(), idOrPath, StringComparison.OrdinalIgnoreCase)) return s.Path;
        return idOrPath;
    }
}
