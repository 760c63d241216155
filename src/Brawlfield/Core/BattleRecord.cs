using System.Globalization;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// What it takes to play a battle again: the seed of its randomness and its layout, as a small JSON
/// file that is also a layout file (<c>{"seed":N,"units":[...]}</c>). A recorded battle plays the
/// layout as read back from the record's own text, so the battle and every replay start from the
/// same bits; with the deterministic physics and the fixed frame rhythm the replay then has the same
/// kills at the same times. A battle in which the player commanded a soldier also keeps what the
/// player told it, per physics step (<see cref="PlayerTrack"/>, <c>"player"</c>; records without it read as before).
/// </summary>
public sealed class BattleRecord
{
    /// <summary>The per-user folder the records go to (under the data folder).</summary>
    public const string FOLDER_NAME = "replays";

    private BattleRecord(int seed, string layoutJson, PlayerTrack? player = null)
    {
        Seed = seed;
        LayoutJson = layoutJson;
        Player = player ?? new PlayerTrack();
    }

    public int Seed { get; }
    /// <summary>The layout in the layout file format.</summary>
    public string LayoutJson { get; }
    /// <summary>The commands of a soldier the player took command of (empty when nobody was); filled while the battle is played.</summary>
    public PlayerTrack Player { get; }

    /// <summary>The record of the last battle started in the current runtime, or null.</summary>
    public static BattleRecord? Last { get => GameState.Current<Slot>()?.last; internal set { var s = GameState.Current<Slot>(); if (s != null) s.last = value; } }

    /// <summary>The last record of one runtime.</summary>
    public sealed class Slot { internal BattleRecord? last; }

    public static BattleRecord Of(UnitLayout layout, int seed) => new(seed, LayoutFile.ToJson(layout));

    /// <summary>The layout to play (read from the record's text: the same bits every time).</summary>
    public UnitLayout Layout(TemplateLibrary templates) => LayoutFile.Parse(LayoutJson, templates, "battle record");

    public string ToJson()
    {
        var json = "{\"seed\":" + Seed.ToString(CultureInfo.InvariantCulture) + "," + LayoutJson.TrimStart()[1..];
        return Player.IsEmpty ? json : json.TrimEnd()[..^1] + ",\"player\":" + Player.ToJson() + "}";
    }

    /// <summary>Reads a record's text; a file without "seed" is a plain layout and reads with seed 0.</summary>
    public static BattleRecord Parse(string json, string source = "battle record")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Array)
                throw new LayoutFileException($"{source}: expected an object with a \"units\" array.");
            int seed = 0;
            if (root.TryGetProperty("seed", out var s) && (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out seed)))
                throw new LayoutFileException($"{source}: \"seed\" must be a whole number from {int.MinValue} to {int.MaxValue}.");
            var player = root.TryGetProperty("player", out var p) ? PlayerTrack.Parse(p, source) : null;
            return new BattleRecord(seed, "{\"units\":" + units.GetRawText() + "}", player);
        }
        catch (JsonException e) { throw new LayoutFileException($"{source}: not valid JSON ({e.Message})", e); }
    }

    public static BattleRecord Load(string file)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > LayoutFile.MAX_FILE_BYTES) throw new LayoutFileException($"Battle record '{file}' is larger than {LayoutFile.MAX_FILE_BYTES >> 20} MB.");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LayoutFileException($"Cannot read battle record '{file}': {e.Message}", e);
        }
        return Parse(text, file);
    }

    /// <summary>Writes the record (atomically: a temporary file renamed into place).</summary>
    public void Save(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson());
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Saves into the per-user records folder as <c>battle-NNNN.json</c> (the first free number); returns the path.</summary>
    public string SaveToUserFolder(string? folder = null)
    {
        folder ??= Path.Combine(UserPaths.DataDirectory, FOLDER_NAME);
        Directory.CreateDirectory(folder);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, "battle-" + n.ToString("0000", CultureInfo.InvariantCulture) + ".json");
            if (File.Exists(path)) continue;
            Save(path);
            return path;
        }
    }
}
