using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Building;

/// <summary>A layout file that cannot be read: the message names the file and the record.</summary>
public sealed class LayoutFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Army layouts as small JSON files:
/// <c>{"units":[{"path":"Units/Viking/Axe","team":1,"position":[-8,0,0],"rotation":[0,90,0]}]}</c>
/// (template path, team, ground position of the soldier's root, Euler angles in degrees).
/// Reading checks every record before anything is returned, so a bad file yields nothing half-way.
/// </summary>
public static class LayoutFile
{
    /// <summary>
    /// Writes the layout to the file, replacing one already there: a temporary file of its own name
    /// (so two copies of the game saving at once never write into one another's), then renamed.
    /// </summary>
    public static void Save(UnitLayout layout, string file) => AtomicFile.Replace(file, ToJson(layout));

    /// <summary>Writes the layout only if no file of that name exists yet (taken atomically); false when one does.</summary>
    public static bool SaveNew(UnitLayout layout, string file) => AtomicFile.CreateNew(file, ToJson(layout));

    /// <summary>Texts written as they read (a version's "+" stays a "+").</summary>
    internal static readonly JsonSerializerOptions PlainText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The layout file text: the version of the game that wrote it and the soldiers.</summary>
    public static string ToJson(UnitLayout layout) =>
        "{\"version\":" + JsonSerializer.Serialize(Core.GameVersion.Current, PlainText) + ",\"units\":" + UnitsJson(layout) + "}";

    /// <summary>The <c>units</c> array of a layout file.</summary>
    public static string UnitsJson(UnitLayout layout)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartArray();
            foreach (var u in layout.TilesArray)
            {
                w.WriteStartObject();
                w.WriteString("path", u.LoadPath);
                w.WriteNumber("team", u.TeamIndex);
                WriteVector(w, "position", u.RealPosition);
                WriteVector(w, "rotation", Maths.ToEuler(u.RealRotation));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Records that stand closer than this to another are reported as overlapping.</summary>
    public const float CROWDED_DISTANCE = 0.3f;

    /// <summary>
    /// How many records stand within <see cref="CROWDED_DISTANCE"/> of another record (either team):
    /// soldiers painted into one another, which the battle still plays but which start inside each
    /// other. Linear in the layout (a grid of cells of that size).
    /// </summary>
    public static int CrowdedRecords(UnitLayout layout)
    {
        var units = layout.TilesArray;
        const float d = CROWDED_DISTANCE;
        var cells = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / d), (int)MathF.Floor(p.Y / d), (int)MathF.Floor(p.Z / d));
        for (int i = 0; i < units.Length; i++)
        {
            var c = Cell(units[i].RealPosition);
            if (!cells.TryGetValue(c, out var list)) cells[c] = list = new List<int>(1);
            list.Add(i);
        }
        int crowded = 0;
        for (int i = 0; i < units.Length; i++)
        {
            var p = units[i].RealPosition;
            var (cx, cy, cz) = Cell(p);
            bool near = false;
            for (int x = -1; x <= 1 && !near; x++)
                for (int y = -1; y <= 1 && !near; y++)
                    for (int z = -1; z <= 1 && !near; z++)
                        if (cells.TryGetValue((cx + x, cy + y, cz + z), out var list))
                            foreach (int j in list)
                                if (j != i && Vector3.DistanceSquared(p, units[j].RealPosition) <= d * d) { near = true; break; }
            if (near) crowded++;
        }
        return crowded;
    }

    /// <summary>The warning for a layout whose soldiers stand inside one another (null when none do); the battle still plays them as given.</summary>
    public static string? CrowdingNote(UnitLayout layout, string source)
    {
        int crowded = CrowdedRecords(layout);
        return crowded == 0 ? null
            : string.Create(CultureInfo.InvariantCulture, $"{source}: {Soldiers(crowded)} of {layout.TilesLength} {(crowded == 1 ? "stands" : "stand")} within {CROWDED_DISTANCE} m of another; they start inside one another.");
    }

    /// <summary>"1 soldier", "2 soldiers".</summary>
    public static string Soldiers(int count) => count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " soldier" : " soldiers");

    /// <summary>
    /// Rounds to four decimals. Adding 0f turns a negative zero into a plain one, so -0.00001 is
    /// written as 0 and not as -0. The components must be finite, because the JSON writer throws on
    /// NaN and infinity.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(v.X, 4) + 0f); w.WriteNumberValue(MathF.Round(v.Y, 4) + 0f); w.WriteNumberValue(MathF.Round(v.Z, 4) + 0f);
        w.WriteEndArray();
    }

    /// <summary>Largest layout file read: far more than <see cref="Battlefield.MAX_SOLDIERS"/> records need.</summary>
    public const int MAX_FILE_BYTES = 16 << 20;

    /// <summary>Reads a layout file once (a pipe or a device too, never beyond <see cref="MAX_FILE_BYTES"/>); <paramref name="templates"/> decides which paths are known.</summary>
    public static UnitLayout Load(string file, TemplateLibrary templates) => Parse(ReadText(file), templates, file);

    /// <summary>The text of a layout or record file, read once; a file that cannot be used is a <see cref="LayoutFileException"/> saying why.</summary>
    public static string ReadText(string file, string what = "layout file")
    {
        try { return InputFile.ReadText(file, MAX_FILE_BYTES, what); }
        catch (InputFileException e) { throw new LayoutFileException(e.Message, e); }
    }

    public static UnitLayout Parse(string json, TemplateLibrary templates, string source = "layout")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new LayoutFileException($"{source}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Array)
                throw new LayoutFileException($"{source}: expected an object with a \"units\" array.");
            int count = units.GetArrayLength();
            if (count > Battlefield.MAX_SOLDIERS)
                throw new LayoutFileException($"{source}: {count} soldiers; a battle takes at most {Battlefield.MAX_SOLDIERS}.");
            var list = new List<Unit>(count);
            int index = 0;
            foreach (var rec in units.EnumerateArray())
            {
                string where = $"{source}: record {index}";
                if (rec.ValueKind != JsonValueKind.Object) throw new LayoutFileException($"{where}: expected an object.");
                if (!rec.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.GetString()))
                    throw new LayoutFileException($"{where}: \"path\" must be a template path string.");
                var path = p.GetString()!;
                where += $" ({path})";
                if (!templates.Contains(path) || templates.Load<object>(path) is not GameObject template)
                    throw new LayoutFileException(Custom.CustomKindSet.MissingMessage(path) is { } missing ? $"{where}: {missing}" : $"{where}: no unit template is registered at this path.");
                if (template.GetComponent<UnitHandler>() == null)
                    throw new LayoutFileException($"{where}: the template at this path is not a soldier.");
                if (!rec.TryGetProperty("team", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int team) || (team != 1 && team != 2))
                    throw new LayoutFileException($"{where}: \"team\" must be 1 or 2" + (rec.TryGetProperty("team", out var tv) ? $", not {tv.GetRawText()}." : "."));
                var pos = ReadVector(rec, "position", where, required: true);
                if (!Battlefield.IsPlayable(pos))
                    throw new LayoutFileException(string.Create(CultureInfo.InvariantCulture,
                        $"{where}: position ({pos.X}, {pos.Y}, {pos.Z}) is outside the battlefield (x and z from {-Battlefield.PLAYABLE_HALF_SIZE} to {Battlefield.PLAYABLE_HALF_SIZE}, y from {Battlefield.PLAYABLE_MIN_HEIGHT} to {Battlefield.PLAYABLE_MAX_HEIGHT})."));
                var rot = ReadVector(rec, "rotation", where, required: false);
                list.Add(new Unit(path, team, pos, Maths.Euler(rot)));
                index++;
            }
            return new UnitLayout(list);
        }
    }

    /// <summary>
    /// Leaving out an optional vector gives zero, but a property that is present must be well
    /// formed: "rotation": null is refused, not read as missing.
    /// </summary>
    private static Vector3 ReadVector(JsonElement rec, string name, string where, bool required)
    {
        if (!rec.TryGetProperty(name, out var a))
        {
            if (required) throw new LayoutFileException($"{where}: \"{name}\" is missing.");
            return Vector3.Zero;
        }
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3)
            throw new LayoutFileException($"{where}: \"{name}\" must be an array of three numbers.");
        Span<float> v = stackalloc float[3];
        int i = 0;
        foreach (var e in a.EnumerateArray())
        {
            // The kind test comes first, as TryGetSingle throws on a non-number. The finite test
            // catches values beyond float range, such as 1e50, which can parse as infinity. The
            // length check above keeps i below 3.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
                throw new LayoutFileException($"{where}: \"{name}\"[{i.ToString(CultureInfo.InvariantCulture)}] must be a finite number.");
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
