using System.Text;

namespace Brawlfield.Engine;

/// <summary>
/// Files written whole or not at all: the bytes go to a temporary file of a name no other writer uses
/// (process and a fresh id), flushed to disk, then renamed into place. Two copies of the program
/// writing the same file at once therefore never write into one another's temporary file, and a
/// reader never sees half a file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file, replacing one already there.</summary>
    public static void Replace(string file, string text) => Replace(file, Encoding.UTF8.GetBytes(text));

    public static void Replace(string file, ReadOnlySpan<byte> bytes)
    {
        var tmp = WriteTemporary(Path.GetFullPath(file), bytes);
        try { File.Move(tmp, Path.GetFullPath(file), overwrite: true); }
        catch { TryDelete(tmp); throw; }
    }

    /// <summary>
    /// Writes the file only if no file of that name exists: the name is taken atomically (created
    /// exclusive, empty, by this writer alone), then the text renamed over it, so of two writers racing
    /// for one name exactly one wins. False when the name was taken. (A rename that refuses an existing
    /// target is no help: the runtime checks, then renames.)
    /// </summary>
    public static bool CreateNew(string file, string text)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try { new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose(); }
        catch (IOException) when (File.Exists(full) || Directory.Exists(full)) { return false; }
        try { Replace(full, text); }
        catch { TryDelete(full); throw; }
        return true;
    }

    private static string WriteTemporary(string full, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = $"{full}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch { TryDelete(tmp); throw; }
        return tmp;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
