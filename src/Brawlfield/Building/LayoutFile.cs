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
    public static void Save(UnitLayout layout, string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson(layout));
        File.Move(tmp, full, overwrite: true);
    }

    public static string ToJson(UnitLayout layout)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartArray("units");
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
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(v.X, 4) + 0f); w.WriteNumberValue(MathF.Round(v.Y, 4) + 0f); w.WriteNumberValue(MathF.Round(v.Z, 4) + 0f);
        w.WriteEndArray();
    }

    /// <summary>Largest layout file read: far more than <see cref="Battlefield.MAX_SOLDIERS"/> records need.</summary>
    public const int MAX_FILE_BYTES = 16 << 20;

    /// <summary>Reads a layout file; <paramref name="templates"/> decides which paths are known.</summary>
    public static UnitLayout Load(string file, TemplateLibrary templates)
    {
        string text;
        try { text = ReadCapped(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LayoutFileException($"Cannot read layout file '{file}': {e.Message}", e);
        }
        return Parse(text, templates, file);
    }

    /// <summary>The file's text, refusing more than <see cref="MAX_FILE_BYTES"/> (devices and pipes have no length to check first).</summary>
    private static string ReadCapped(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.CanSeek && stream.Length > MAX_FILE_BYTES) throw TooLarge(file);
        var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MAX_FILE_BYTES) throw TooLarge(file);
            buffer.Write(chunk, 0, n);
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte order mark, as some editors write
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static LayoutFileException TooLarge(string file) =>
        new($"Layout file '{file}' is larger than {MAX_FILE_BYTES >> 20} MB; a layout of the most soldiers a battle takes ({Battlefield.MAX_SOLDIERS}) needs far less.");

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
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
                throw new LayoutFileException($"{where}: \"{name}\"[{i.ToString(CultureInfo.InvariantCulture)}] must be a finite number.");
            i++;
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
