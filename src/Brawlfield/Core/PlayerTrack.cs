using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brawlfield.Building;

namespace Brawlfield.Core;

/// <summary>What the player told a soldier in one physics step: held from that step until the next entry.</summary>
public readonly record struct PlayerCommand(Vector2 Move, float Yaw, float Pitch, bool Run, bool Attack, bool FirstPerson)
{
    /// <summary>Move: x to the right of the view, y ahead, each −1, 0 or 1. Yaw and pitch in degrees (yaw 0 looks along +z).</summary>
    public static PlayerCommand Idle(float yaw) => new(Vector2.Zero, yaw, 0f, false, false, false);
}

/// <summary>One moment of a possessed battle: command taken of a soldier, a new command, or command handed back.</summary>
public readonly record struct PlayerTrackEntry(int Step, int Soldier, PlayerCommand Command, PlayerTrackKind Kind);

public enum PlayerTrackKind { Take, Command, Release }

/// <summary>
/// The player's part of a battle, kept with its record: per physics step (counted from the battle's
/// first) the soldier taken (numbered in fielding order, team 1 first), each change of the command
/// and the hand-back. A command holds until the next entry, so a held key is one entry.
/// Written in the record as <c>"player":[{"step":N,"take":I},{"step":N,"move":[x,y],"yaw":…,…},{"step":N,"release":true}]</c>.
/// </summary>
public sealed class PlayerTrack
{
    private readonly List<PlayerTrackEntry> _entries = new();

    public IReadOnlyList<PlayerTrackEntry> Entries => _entries;
    public bool IsEmpty => _entries.Count == 0;

    public void Add(PlayerTrackEntry entry) => _entries.Add(entry);

    /// <summary>The track as a JSON array.</summary>
    public string ToJson()
    {
        var s = new StringBuilder("[");
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (i > 0) s.Append(',');
            s.Append("{\"step\":").Append(e.Step.ToString(inv));
            switch (e.Kind)
            {
                case PlayerTrackKind.Take: s.Append(",\"take\":").Append(e.Soldier.ToString(inv)); break;
                case PlayerTrackKind.Release: s.Append(",\"release\":true"); break;
                default:
                    var c = e.Command;
                    s.Append(",\"move\":[").Append(Num(c.Move.X)).Append(',').Append(Num(c.Move.Y)).Append(']')
                        .Append(",\"yaw\":").Append(Num(c.Yaw)).Append(",\"pitch\":").Append(Num(c.Pitch));
                    if (c.Run) s.Append(",\"run\":true");
                    if (c.Attack) s.Append(",\"attack\":true");
                    if (c.FirstPerson) s.Append(",\"first_person\":true");
                    break;
            }
            s.Append('}');
        }
        return s.Append(']').ToString();
    }

    // Shortest text that reads back as the same float.
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads a track; a bad entry is refused naming it.</summary>
    public static PlayerTrack Parse(JsonElement array, string source)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new LayoutFileException($"{source}: \"player\" must be an array.");
        var track = new PlayerTrack();
        int index = 0, last = int.MinValue;
        foreach (var e in array.EnumerateArray())
        {
            string where = $"{source}: player entry {index.ToString(CultureInfo.InvariantCulture)}";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("step", out var st) || !st.TryGetInt32(out int step) || step < 0)
                throw new LayoutFileException($"{where}: expected an object with a \"step\" of 0 or more.");
            if (step < last) throw new LayoutFileException($"{where}: steps must not go back.");
            last = step;
            if (e.TryGetProperty("take", out var take))
            {
                if (!take.TryGetInt32(out int soldier) || soldier < 0) throw new LayoutFileException($"{where}: \"take\" must be a soldier number.");
                track.Add(new PlayerTrackEntry(step, soldier, default, PlayerTrackKind.Take));
            }
            else if (e.TryGetProperty("release", out _)) track.Add(new PlayerTrackEntry(step, -1, default, PlayerTrackKind.Release));
            else
            {
                if (!e.TryGetProperty("move", out var m) || m.ValueKind != JsonValueKind.Array || m.GetArrayLength() != 2)
                    throw new LayoutFileException($"{where}: \"move\" must be two numbers.");
                var move = new Vector2(Float(m[0], where), Float(m[1], where));
                if (MathF.Abs(move.X) > 1f || MathF.Abs(move.Y) > 1f) throw new LayoutFileException($"{where}: \"move\" must lie from -1 to 1.");
                float yaw = e.TryGetProperty("yaw", out var y) ? Float(y, where) : 0f;
                float pitch = e.TryGetProperty("pitch", out var p) ? Float(p, where) : 0f;
                track.Add(new PlayerTrackEntry(step, -1, new PlayerCommand(move, yaw, pitch, Flag(e, "run"), Flag(e, "attack"), Flag(e, "first_person")), PlayerTrackKind.Command));
            }
            index++;
        }
        return track;
    }

    private static float Float(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw new LayoutFileException($"{where}: expected finite numbers.");

    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
