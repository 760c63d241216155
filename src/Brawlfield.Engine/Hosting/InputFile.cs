using System.Text;

namespace Brawlfield.Engine;

/// <summary>An input file that cannot be used: the message names the file and says why.</summary>
public sealed class InputFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Reads a text input file once, as it is: a regular file, a pipe or a device (standard input, a
/// process substitution), never more than a cap, so a device that never ends cannot fill the memory.
/// Refuses a folder, a file beyond the cap and text that is not UTF-8 (a UTF-16 file says so), each with
/// a message that names the file. A leading UTF-8 byte order mark is skipped.
/// </summary>
public static class InputFile
{
    public static string ReadText(string file, long maxBytes, string what = "file") =>
        DecodeUtf8(ReadBytes(file, maxBytes, what), file, what);

    public static byte[] ReadBytes(string file, long maxBytes, string what = "file")
    {
        if (Directory.Exists(file)) throw new InputFileException($"{Capital(what)} '{file}' is a folder, not a file.");
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > maxBytes) throw TooLarge(file, maxBytes, what);
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw TooLarge(file, maxBytes, what);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) && e is not InputFileException)
        {
            throw new InputFileException($"Cannot read {what} '{file}': {e.Message}", e);
        }
    }

    /// <summary>The text of UTF-8 bytes; refuses UTF-16/UTF-32 (by their byte order marks or zero bytes) and bytes that are not UTF-8.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes, string file, string what = "file")
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (LooksWide(bytes))
            throw new InputFileException($"{Capital(what)} '{file}' is not UTF-8 text: it looks like UTF-16 or UTF-32; save it as UTF-8.");
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new InputFileException($"{Capital(what)} '{file}' is not UTF-8 text; save it as UTF-8."); }
    }

    private static bool LooksWide(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])
        || (b.Length >= 2 && (b[0] == 0 || b[1] == 0));

    private static InputFileException TooLarge(string file, long maxBytes, string what) =>
        new($"{Capital(what)} '{file}' is larger than {Size(maxBytes)}, the most a {what} may hold.");

    private static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
