using System.Globalization;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// What it takes to play a battle again: the seed of its randomness and its layout, as a small JSON
/// file that is also a layout file (<c>{"seed":N,"version":"…","units":[...]}</c>, the version being
/// the build that recorded it). A recorded battle plays the layout as read back from the record's own
/// text, so the battle and every replay start from the same bits; with the deterministic physics and
/// the fixed frame rhythm the replay then has the same kills at the same times. A battle in which the
/// player commanded a soldier also keeps what the player told it, per physics step
/// (<see cref="PlayerTrack"/>, <c>"player"</c>; records without it read as before).
/// </summary>
public sealed class BattleRecord
{
    /// <summary>The per-user folder the records go to (under the data folder).</summary>
    public const string FOLDER_NAME = "replays";

    private BattleRecord(int seed, bool seedGiven, string? version, string unitsJson, string source, PlayerTrack? player = null)
    {
        Player = player ?? new PlayerTrack();
        Seed = seed;
        HasSeed = seedGiven;
        Version = version;
        LayoutJson = "{\"units\":" + unitsJson + "}";
        _unitsJson = unitsJson;
        Source = source;
    }

    private readonly string _unitsJson;

    /// <summary>The seed (0 for a plain layout file, which names none).</summary>
    public int Seed { get; }
    /// <summary>Whether the file named a seed: a battle record rather than a plain layout.</summary>
    public bool HasSeed { get; }
    /// <summary>The version of the game that wrote the file (null when it names none: an older build, or a layout written by hand).</summary>
    public string? Version { get; }
    /// <summary>The layout in the layout file format.</summary>
    public string LayoutJson { get; }
    /// <summary>Where the record came from, for messages (a file name, or "battle record").</summary>
    public string Source { get; }
    /// <summary>The commands of a soldier the player took command of (empty when nobody was); filled while the battle is played.</summary>
    public PlayerTrack Player { get; }

    /// <summary>The record of the last battle started in the current runtime, or null.</summary>
    public static BattleRecord? Last { get => GameState.Current<Slot>()?.last; internal set => GameState.ForWrite<Slot>("The last battle record").last = value; }

    /// <summary>The last record of one runtime.</summary>
    public sealed class Slot { internal BattleRecord? last; }

    public static BattleRecord Of(UnitLayout layout, int seed) => new(seed, true, GameVersion.Current, LayoutFile.UnitsJson(layout), "battle record");

    /// <summary>The layout to play (read from the record's text: the same bits every time).</summary>
    public UnitLayout Layout(TemplateLibrary templates) => LayoutFile.Parse(LayoutJson, templates, Source);

    /// <summary>
    /// The layout of a battle to play: as <see cref="Layout"/>, refusing one in which a team has no
    /// soldier (every command that plays a file, window or headless, accepts and refuses the same files).
    /// </summary>
    public UnitLayout BattleLayout(TemplateLibrary templates)
    {
        var layout = Layout(templates);
        if (layout.NumberOfUnitsInTeam(1) == 0 || layout.NumberOfUnitsInTeam(2) == 0)
            throw new LayoutFileException($"{Source}: a battle needs soldiers of both teams (team 1 has {LayoutFile.Soldiers(layout.NumberOfUnitsInTeam(1))}, team 2 {LayoutFile.Soldiers(layout.NumberOfUnitsInTeam(2))}).");
        return layout;
    }

    /// <summary>
    /// For a record made by another build of the game (or one that names no version): a line saying it
    /// may play out differently here; null for a plain layout or a record of this build.
    /// </summary>
    public string? OtherVersionNote()
    {
        if (!HasSeed || Version == GameVersion.Current) return null;
        return Version == null
            ? $"{Source}: this record names no game version (an older build made it); it may play out differently in this one ({GameVersion.Current})."
            : $"{Source}: this record was made by version {Version}; it may play out differently in this one ({GameVersion.Current}).";
    }

    public string ToJson() =>
        "{\"seed\":" + Seed.ToString(CultureInfo.InvariantCulture)
        + (Version != null ? ",\"version\":" + JsonSerializer.Serialize(Version, LayoutFile.PlainText) : "")
        + ",\"units\":" + _unitsJson
        + (Player.IsEmpty ? "" : ",\"player\":" + Player.ToJson()) + "}";

    /// <summary>
    /// Reads a record's text; a file without "seed" is a plain layout and reads with seed 0. A seed
    /// must be a whole number within the integer range: anything else (a text, a fraction, 2^40, 1e400)
    /// is refused rather than played as some other seed.
    /// </summary>
    public static BattleRecord Parse(string json, string source = "battle record")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Array)
                throw new LayoutFileException($"{source}: expected an object with a \"units\" array.");
            int seed = 0;
            bool hasSeed = root.TryGetProperty("seed", out var s);
            if (hasSeed && (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out seed)))
                throw new LayoutFileException($"{source}: \"seed\" must be a whole number from {int.MinValue} to {int.MaxValue} (got {Shorten(s.GetRawText())}).");
            string? version = null;
            if (root.TryGetProperty("version", out var v))
            {
                if (v.ValueKind != JsonValueKind.String) throw new LayoutFileException($"{source}: \"version\" must be a text (got {Shorten(v.GetRawText())}).");
                version = v.GetString();
            }
            var player = root.TryGetProperty("player", out var p) ? PlayerTrack.Parse(p, source) : null;
            return new BattleRecord(seed, hasSeed, version, units.GetRawText(), source, player);
        }
        catch (JsonException e) { throw new LayoutFileException($"{source}: not valid JSON ({e.Message})", e); }
    }

    /// <summary>Reads a record (or a plain layout) file once: a regular file, a pipe or a device, within the layout file's size cap.</summary>
    public static BattleRecord Load(string file, string what = "battle record") => Parse(LayoutFile.ReadText(file, what), file);

    /// <summary>Writes the record (atomically: a temporary file of its own renamed into place).</summary>
    public void Save(string file) => AtomicFile.Replace(file, ToJson());

    /// <summary>
    /// Saves into the per-user records folder as <c>battle-NNNN.json</c>, the first free number, taken
    /// atomically: two copies of the game saving at once get two numbers, never one file. Returns the path.
    /// </summary>
    public string SaveToUserFolder(string? folder = null)
    {
        folder ??= Path.Combine(UserPaths.DataDirectory, FOLDER_NAME);
        Directory.CreateDirectory(folder);
        var text = ToJson();
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, "battle-" + n.ToString("0000", CultureInfo.InvariantCulture) + ".json");
            if (AtomicFile.CreateNew(path, text)) return path;
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";
}
