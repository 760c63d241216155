using System.Globalization;
using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Custom;

/// <summary>
/// A custom kind's file: <c>{"version":1,"id":…,"name":…,"base":"Units/Viking/Viking","size":1.4,
/// "health":600,"speed":41,"weapon":"greataxe","hands":1,"attackInterval":1,"shirt":"#6e4b2a",
/// "skin":"#f1c27d","hat":"horned","cost":200}</c>. A field left out is the base's; a file of a
/// later version than this game knows is refused rather than half read.
/// </summary>
public static class CustomKindFile
{
    public const int VERSION = 1;
    /// <summary>A kind file is a few hundred bytes; anything far larger is not one.</summary>
    public const int MAX_BYTES = 64 << 10;

    public static string ToJson(CustomKind k)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", VERSION);
            w.WriteString("id", k.Id);
            w.WriteString("name", k.Name);
            w.WriteString("base", k.BasePath);
            w.WriteNumber("size", Math.Round(k.Size, 3));
            w.WriteNumber("health", Math.Round(k.Health, 2));
            w.WriteNumber("speed", Math.Round(k.Speed, 2));
            w.WriteString("weapon", k.Weapon);
            w.WriteNumber("hands", k.Hands);
            w.WriteNumber("attackInterval", Math.Round(k.AttackInterval, 3));
            w.WriteString("shirt", k.Shirt);
            w.WriteString("skin", k.Skin);
            w.WriteString("hat", k.Hat);
            w.WriteNumber("cost", k.Cost);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the kind as <c>&lt;id&gt;.json</c> in the folder (through a temporary file, so a crash leaves the old file or the new one); returns the file's path.</summary>
    public static string Save(CustomKind kind, string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, kind.Id + ".json");
        AtomicFile.Replace(file, ToJson(kind));   // a temporary file of its own: two copies saving at once never share one
        return file;
    }

    /// <summary>Reads a kind file; a file that cannot be read or is not a kind is a <see cref="CustomKindException"/> naming the file. The fields' values are not checked here (<see cref="CustomKindRules.Check"/>).</summary>
    public static CustomKind Load(string file)
    {
        string text;
        // Read once within the cap (a pipe or a device has no length to check first).
        try { text = InputFile.ReadText(file, MAX_BYTES, "kind file"); }
        catch (InputFileException e) { throw new CustomKindException(e.Message); }
        return Parse(text, file);
    }

    public static CustomKind Parse(string json, string source = "kind")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new CustomKindException($"{source}: not valid JSON ({e.Message})."); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CustomKindException($"{source}: expected a JSON object.");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version))
                throw new CustomKindException($"{source}: \"version\" is missing (this game writes version {VERSION}).");
            if (version > VERSION) throw new CustomKindException($"{source}: version {version} was written by a later game; this one reads version {VERSION}.");
            if (version < 1) throw new CustomKindException($"{source}: version {version} is not a kind file's version.");
            var name = Str(root, "name", source) ?? throw new CustomKindException($"{source}: \"name\" is missing.");
            var basePath = Str(root, "base", source) ?? throw new CustomKindException($"{source}: \"base\" (the kind it starts from) is missing.");
            var baseKind = CustomKindRules.CatalogueKind(basePath)
                ?? throw new CustomKindException($"{source}: base '{basePath}' is not one of the catalogue's kinds.");
            var k = CustomKind.FromBase(baseKind, name);
            if (Str(root, "id", source) is { } id && !string.Equals(id, k.Id, StringComparison.Ordinal))
                throw new CustomKindException($"{source}: id '{id}' does not match the name '{name}' (its id is '{k.Id}').");
            return k with
            {
                Size = Num(root, "size", source) ?? k.Size,
                Health = Num(root, "health", source) ?? k.Health,
                Speed = Num(root, "speed", source) ?? k.Speed,
                Weapon = Str(root, "weapon", source) ?? k.Weapon,
                Hands = Int(root, "hands", source) ?? k.Hands,
                AttackInterval = Num(root, "attackInterval", source) ?? k.AttackInterval,
                Shirt = Str(root, "shirt", source) ?? k.Shirt,
                Skin = Str(root, "skin", source) ?? k.Skin,
                Hat = Str(root, "hat", source) ?? k.Hat,
                Cost = Int(root, "cost", source) ?? k.Cost,
            };
        }
    }

    private static string? Str(JsonElement o, string name, string source)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new CustomKindException($"{source}: \"{name}\" must be a string, not {v.GetRawText()}.");
        return v.GetString();
    }

    private static float? Num(JsonElement o, string name, string source)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new CustomKindException($"{source}: \"{name}\" must be a number, not {v.GetRawText()}.");
        return f;
    }

    private static int? Int(JsonElement o, string name, string source)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new CustomKindException(string.Create(CultureInfo.InvariantCulture, $"{source}: \"{name}\" must be a whole number, not {v.GetRawText()}."));
        return i;
    }
}
