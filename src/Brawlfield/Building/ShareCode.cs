using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brawlfield.Content;
using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>A share code that cannot be read: later version, damaged, or not a code at all.</summary>
public sealed class ShareCodeException(string message) : Exception(message);

/// <summary>
/// An army as a short text for a chat message: <c>BF1.</c> and the army compressed, in URL-safe
/// base64. The army is its kinds (each kind's name as its layout names it, so custom kinds travel by
/// their id) and per soldier its kind and team, its position in centimetres and its angles in tenths
/// of a degree, written column by column as differences from the soldier before (painted rows repeat
/// the same steps, which the compression folds away), and a checksum of the packed bytes. A 200-soldier army is
/// a few hundred characters.
/// </summary>
public static class ShareCode
{
    /// <summary>The version this game writes and the newest it reads.</summary>
    public const int VERSION = 1;
    public const string PREFIX = "BF";
    /// <summary>Largest unpacked army read (a code claiming more is damaged or hostile).</summary>
    private const int MAX_PAYLOAD_BYTES = 4 << 20;

    public static string Encode(UnitLayout layout)
    {
        var units = layout.TilesArray;
        var kinds = new List<string>();
        var kindIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var body = new MemoryStream();
        WriteVarint(body, (ulong)units.Length);
        foreach (var u in units)
            if (!kindIndex.ContainsKey(u.LoadPath)) { kindIndex[u.LoadPath] = kinds.Count; kinds.Add(u.LoadPath); }
        var head = new MemoryStream();
        WriteVarint(head, (ulong)kinds.Count);
        foreach (var k in kinds)
        {
            var bytes = Encoding.UTF8.GetBytes(k);
            WriteVarint(head, (ulong)bytes.Length);
            head.Write(bytes);
        }
        foreach (var u in units) WriteVarint(body, (ulong)(kindIndex[u.LoadPath] * 2 + (u.TeamIndex == 2 ? 1 : 0)));
        var columns = new long[6][];
        for (int c = 0; c < 6; c++) columns[c] = new long[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            var p = units[i].RealPosition;
            var e = Maths.ToEuler(units[i].RealRotation);
            columns[0][i] = Centimetres(p.X); columns[1][i] = Centimetres(p.Y); columns[2][i] = Centimetres(p.Z);
            columns[3][i] = Tenths(e.X); columns[4][i] = Tenths(e.Y); columns[5][i] = Tenths(e.Z);
        }
        foreach (var column in columns)
        {
            long previous = 0;
            foreach (var v in column) { WriteVarint(body, ZigZag(v - previous)); previous = v; }
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) { head.WriteTo(z); body.WriteTo(z); }
        // The checksum of the packed bytes, after them: a changed, missing or extra character shows.
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(sum, Checksum(packed.GetBuffer().AsSpan(0, (int)packed.Length)));
        packed.Write(sum);
        return PREFIX + VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + ToBase64Url(packed.ToArray());
    }

    /// <summary>Reads a code back into a layout (kinds as named in the code; whether they exist is the loader's check).</summary>
    public static UnitLayout Decode(string code)
    {
        code = (code ?? "").Trim();
        int dot = code.IndexOf('.', StringComparison.Ordinal);
        if (!code.StartsWith(PREFIX, StringComparison.Ordinal) || dot < 0)
            throw new ShareCodeException($"Not an army share code (a code starts with \"{PREFIX}{VERSION}.\").");
        var versionText = code[PREFIX.Length..dot];
        if (!int.TryParse(versionText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int version) || version < 1)
            throw new ShareCodeException($"Not an army share code (a code starts with \"{PREFIX}{VERSION}.\").");
        if (version > VERSION)
            throw new ShareCodeException($"This army code is from a later version of the game (code version {version}; this game reads version {VERSION}).");
        byte[] payload;
        try
        {
            var wire = FromBase64Url(code[(dot + 1)..]);
            if (wire.Length < 5 || BinaryPrimitives.ReadUInt32LittleEndian(wire.AsSpan(wire.Length - 4)) != Checksum(wire.AsSpan(0, wire.Length - 4))) throw Damaged();
            using var z = new DeflateStream(new MemoryStream(wire, 0, wire.Length - 4), CompressionMode.Decompress);
            var output = new MemoryStream();
            var chunk = new byte[1 << 14];
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + n > MAX_PAYLOAD_BYTES) throw Damaged();
                output.Write(chunk, 0, n);
            }
            payload = output.ToArray();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException) { throw Damaged(); }
        return ReadPayload(payload);
    }

    private static UnitLayout ReadPayload(byte[] data)
    {
        int at = 0;
        int kindCount = ReadCount(data, ref at, Battlefield.MAX_SOLDIERS);
        var kinds = new string[kindCount];
        for (int k = 0; k < kindCount; k++)
        {
            int length = ReadCount(data, ref at, 1024);
            if (at + length > data.Length) throw Damaged();
            kinds[k] = Encoding.UTF8.GetString(data, at, length);
            at += length;
        }
        int count = ReadCount(data, ref at, Battlefield.MAX_SOLDIERS);
        var kindTeam = new int[count];
        for (int i = 0; i < count; i++)
        {
            ulong v = ReadVarint(data, ref at);
            if (v / 2 >= (ulong)kindCount) throw Damaged();
            kindTeam[i] = (int)v;
        }
        var columns = new long[6][];
        for (int c = 0; c < 6; c++)
        {
            columns[c] = new long[count];
            long previous = 0;
            for (int i = 0; i < count; i++)
            {
                previous += UnZigZag(ReadVarint(data, ref at));
                if (Math.Abs(previous) > 100_000_000) throw Damaged();
                columns[c][i] = previous;
            }
        }
        if (at != data.Length) throw Damaged();
        var list = new List<Unit>(count);
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(columns[0][i] / 100f, columns[1][i] / 100f, columns[2][i] / 100f);
            if (!Battlefield.IsPlayable(pos)) throw new ShareCodeException("This army code places a soldier outside the battlefield.");
            var euler = new Vector3(columns[3][i] / 10f, columns[4][i] / 10f, columns[5][i] / 10f);
            list.Add(new Unit(kinds[kindTeam[i] / 2], kindTeam[i] % 2 + 1, pos, Maths.Euler(euler)));
        }
        return new UnitLayout(list);
    }

    private static ShareCodeException Damaged() => new("This army code is damaged (cut short or mistyped); copy it again.");

    private static long Centimetres(float metres) => (long)MathF.Round(metres * 100f);
    private static long Tenths(float degrees) => (long)MathF.Round(degrees * 10f);

    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static void WriteVarint(Stream s, ulong v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    private static ulong ReadVarint(byte[] data, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) throw Damaged();
            byte b = data[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Damaged();
    }

    private static int ReadCount(byte[] data, ref int at, int max)
    {
        ulong v = ReadVarint(data, ref at);
        if (v > (ulong)max) throw Damaged();
        return (int)v;
    }

    /// <summary>FNV-1a over the bytes.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) { h ^= b; h *= 16777619; }
        return h;
    }

    private static string ToBase64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new FormatException();
        var s = text.Replace('-', '+').Replace('_', '/');
        if (s.Length % 4 == 1) throw new FormatException();
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        return Convert.FromBase64String(s);
    }
}
