using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brawlfield.Engine;

/// <summary>
/// Integer, float and string values by key, one value per key (reading a key of another type yields
/// the reader's default). Kept in memory; <see cref="Save"/> merges into the file: under an exclusive
/// lock (a "*.lock" file beside it) it reads the file again, applies only the keys this store changed
/// since its last save, and writes the result atomically (a temporary file of its own, flushed to
/// disk, renamed over the old one), then takes the merged values as its own. So two copies of the
/// program on one profile lose none of each other's changes, and a crash mid-save leaves the last good
/// file. A file that is not a preference file at all is set aside as "*.corrupt-…" with a warning and
/// the store starts empty; an entry that cannot be read is dropped alone, with a warning; a file that
/// is only locked or in use is retried and never set aside.
/// </summary>
public sealed class PreferenceStore
{
    public const string DEFAULT_FILE_NAME = "preferences.json";
    /// <summary>How long a save waits for another copy's lock, or a read for a file in use, before giving up.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Largest preference file read (the game's is a few kilobytes).</summary>
    public const int MAX_FILE_BYTES = 4 << 20;

    private Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>Keys set (an entry) or deleted (null) since the last save.</summary>
    private readonly Dictionary<string, Entry?> _changed = new(StringComparer.Ordinal);
    private bool _clearedAll;

    private PreferenceStore(string? path) { FilePath = path; }

    /// <summary>The backing file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }
    public bool IsDirty => _clearedAll || _changed.Count > 0;
    public int Count => _values.Count;

    public static PreferenceStore InMemory() => new(null);

    public static PreferenceStore OpenDefault() => Open(Path.Combine(UserPaths.ConfigDirectory, DEFAULT_FILE_NAME));

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store._values = store.ReadFile(setAsideIfCorrupt: true) ?? new(StringComparer.Ordinal);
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
    public void DeleteKey(string key) { if (_values.Remove(key)) _changed[key] = null; }
    public void DeleteAll() { _values.Clear(); _changed.Clear(); _clearedAll = true; }
    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, Entry e)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = e;
        _changed[key] = e;
    }

    /// <summary>
    /// Merges this store's changes into its file (no-op in memory) and takes the merged values. Failures
    /// are logged, never thrown (it runs at shutdown); the changes are then kept for the next save.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { _changed.Clear(); _clearedAll = false; return true; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (LockFile())
            {
                // A file that cannot be read as preferences has nothing to merge with: this store's whole view is written.
                var disk = ReadFile(setAsideIfCorrupt: true);
                var merged = disk != null ? Merged(disk) : new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
                AtomicFile.Replace(FilePath, Serialize(merged));
                RemoveLeftovers();
                _values = merged;
                _changed.Clear();
                _clearedAll = false;
            }
            return true;
        }
        catch (Exception ex)
        {
            // Saving runs at shutdown: whatever goes wrong is logged, the program goes on.
            Log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    /// <summary>The file's values with this store's changes applied over them.</summary>
    private Dictionary<string, Entry> Merged(Dictionary<string, Entry> disk)
    {
        var merged = _clearedAll ? new Dictionary<string, Entry>(StringComparer.Ordinal) : new Dictionary<string, Entry>(disk, StringComparer.Ordinal);
        foreach (var (key, change) in _changed)
        {
            if (change is { } e) merged[key] = e;
            else merged.Remove(key);
        }
        return merged;
    }

    /// <summary>
    /// Temporary files of saves that never reached their rename (a copy killed mid-save). Every save
    /// writes its own under the lock, so while this store holds it, any other is a leftover.
    /// </summary>
    private void RemoveLeftovers()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath)!;
        foreach (var leftover in Directory.EnumerateFiles(dir, name + "*.tmp"))
        {
            try { File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The exclusive lock of the file's merge, waited for while another copy holds it.</summary>
    private FileStream LockFile()
    {
        var path = FilePath + ".lock";
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < BusyTimeout) { Thread.Sleep(Math.Min(100, 5 << Math.Min(attempt, 4))); }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var root = new JsonObject();
        foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["string"] = e.String },
            };
        var doc = new JsonObject { ["version"] = 1, ["values"] = root };
        return JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The file's values: empty when there is no file; null when it is no preference file (then, if
    /// asked, set aside) or stays in use past <see cref="BusyTimeout"/> (left as it is).
    /// </summary>
    private Dictionary<string, Entry>? ReadFile(bool setAsideIfCorrupt)
    {
        var path = FilePath!;
        byte[] bytes;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            try { bytes = InputFile.ReadBytes(path, MAX_FILE_BYTES, "preferences file"); break; }
            catch (InputFileException e) when (e.InnerException is FileNotFoundException) { return new(StringComparer.Ordinal); }
            catch (InputFileException e) when (e.InnerException is IOException or UnauthorizedAccessException)
            {
                // Locked or in use (another copy, a backup tool): not corrupt. Wait, then leave the file alone.
                if (waited.Elapsed < BusyTimeout) { Thread.Sleep(Math.Min(100, 5 << Math.Min(attempt, 4))); continue; }
                Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); it was left as it is and this copy starts on defaults.");
                return null;
            }
            catch (InputFileException e)
            {
                return Corrupt(path, e.Message, setAsideIfCorrupt);
            }
        }
        try { return Parse(bytes, path); }
        catch (Exception ex) when (ex is JsonException or FormatException) { return Corrupt(path, ex.Message, setAsideIfCorrupt); }
    }

    private static Dictionary<string, Entry>? Corrupt(string path, string why, bool setAside)
    {
        if (!setAside) return null;
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: true); } catch (IOException) { aside = "(could not be moved)"; } catch (UnauthorizedAccessException) { aside = "(could not be moved)"; }
        Log.Warning($"Preferences file '{path}' could not be read ({why}); it was kept as '{aside}' and defaults are used.");
        return null;
    }

    /// <summary>The values of a preference file; an entry that cannot be read is dropped with a warning, the others kept.</summary>
    private static Dictionary<string, Entry> Parse(ReadOnlyMemory<byte> bytes, string path)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte order mark, as some editors write
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"values\" is missing");
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var property in values.EnumerateObject())
        {
            string key = property.Name;
            if (result.ContainsKey(key)) Log.Warning($"Preference '{key}' appears twice in '{path}'; the last value is used.");
            if (ReadEntry(property.Value, out var why) is { } entry) result[key] = entry;
            else
            {
                result.Remove(key);
                Log.Warning($"Preference '{key}' in '{path}' could not be read ({why}: {Shorten(property.Value.GetRawText())}) and was dropped; the others are kept.");
            }
        }
        return result;
    }

    /// <summary>One entry, <c>{"int":N}</c>, <c>{"float":X}</c> or <c>{"string":"…"}</c>; null (and why) for anything else.</summary>
    private static Entry? ReadEntry(JsonElement v, out string why)
    {
        why = "not one typed value";
        if (v.ValueKind != JsonValueKind.Object) return null;
        using var fields = v.EnumerateObject();
        if (!fields.MoveNext()) return null;
        var (kind, val) = (fields.Current.Name, fields.Current.Value);
        if (fields.MoveNext()) return null;
        switch (kind)
        {
            case "int" when val.ValueKind == JsonValueKind.Number && val.TryGetInt32(out int i): return new Entry(Kind.Int, i, 0, null);
            case "int": why = "not a whole number within the integer range"; return null;
            case "float" when val.ValueKind == JsonValueKind.Number && val.TryGetSingle(out float f) && float.IsFinite(f): return new Entry(Kind.Float, 0, f, null);
            case "float": why = "not a number within the float range"; return null;
            case "string" when val.ValueKind == JsonValueKind.String: return new Entry(Kind.String, 0, 0, val.GetString()!);
            case "string": why = "not a text"; return null;
            default: why = $"unknown type '{kind}'"; return null;
        }
    }

    private static string Shorten(string raw) => raw.Length <= 60 ? raw : raw[..60] + "…";

    private enum Kind : byte { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
