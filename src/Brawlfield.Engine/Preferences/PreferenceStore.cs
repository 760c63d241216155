using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brawlfield.Engine;

/// <summary>
/// Integer, float and string values by key, one value per key (reading a key of another type yields
/// the reader's default). Kept in memory; <see cref="Save"/> writes the file atomically (a temporary
/// file, flushed to disk, then renamed over the old one), so a crash mid-save leaves the last good file.
/// A file that cannot be read is set aside as "*.corrupt-…" with a warning and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string DEFAULT_FILE_NAME = "preferences.json";
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    private PreferenceStore(string? path) { FilePath = path; }

    /// <summary>The backing file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;

    public static PreferenceStore InMemory() => new(null);

    public static PreferenceStore OpenDefault() => Open(Path.Combine(UserPaths.ConfigDirectory, DEFAULT_FILE_NAME));

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.LoadFile();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference '{key}' must be a finite number.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { if (_values.Count > 0) IsDirty = true; _values.Clear(); }
    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, Entry e)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = e;
        IsDirty = true;
    }

    /// <summary>Writes the store to its file (no-op in memory). Failures are logged, never thrown.</summary>
    public bool Save()
    {
        if (FilePath == null) { IsDirty = false; return true; }
        try
        {
            var root = new JsonObject();
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[k] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = e.Int },
                    Kind.Float => new JsonObject { ["float"] = e.Float },
                    _ => new JsonObject { ["string"] = e.String },
                };
            var doc = new JsonObject { ["version"] = 1, ["values"] = root };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception ex)
        {
            // Saving runs at shutdown: whatever goes wrong is logged, the program goes on.
            Log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private void LoadFile()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte order mark, as some editors write
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"values\" is missing");
            foreach (var property in values.EnumerateObject())
            {
                string key = property.Name;
                var v = property.Value;
                if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"value of '{key}' is malformed");
                using var fields = v.EnumerateObject();
                if (!fields.MoveNext()) throw new FormatException($"value of '{key}' is malformed");
                var (kind, val) = (fields.Current.Name, fields.Current.Value);
                if (fields.MoveNext()) throw new FormatException($"value of '{key}' is malformed");
                var entry = kind switch
                {
                    "int" => new Entry(Kind.Int, val.GetInt32(), 0, null),
                    "float" => new Entry(Kind.Float, 0, val.GetSingle(), null),
                    "string" => new Entry(Kind.String, 0, 0, val.GetString() ?? throw new FormatException($"value of '{key}' is not a string")),
                    _ => throw new FormatException($"value of '{key}' has unknown type '{kind}'"),
                };
                if (entry.Kind == Kind.Float && !float.IsFinite(entry.Float))
                {
                    // Beyond the float range: such a value could never have been stored; it is dropped, the rest kept.
                    Log.Warning($"Preference '{key}' in '{FilePath}' is out of range ({val.GetRawText()}) and was dropped.");
                    _values.Remove(key);
                    continue;
                }
                if (_values.ContainsKey(key)) Log.Warning($"Preference '{key}' appears twice in '{FilePath}'; the last value is used.");
                _values[key] = entry;
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { aside = "(could not be moved)"; } catch (UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warning($"Preferences file '{FilePath}' could not be read ({ex.Message}); it was kept as '{aside}' and defaults are used.");
        }
    }

    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
