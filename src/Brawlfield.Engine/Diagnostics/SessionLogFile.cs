namespace Brawlfield.Engine;

/// <summary>
/// The log file of one running copy of the program. The file is held with an exclusive lock while the
/// copy runs; a second copy finds it taken and writes a suffixed file instead ("name-2.log", ...).
/// The previous run's log is kept as "name.1.log" (resp. "name-2.1.log") before the file starts over.
/// </summary>
public static class SessionLogFile
{
    /// <summary>How many copies may run side by side, each with its own log.</summary>
    public const int MAX_COPIES = 16;

    /// <summary>Opens (locks, rotates, empties) the first free log file in <paramref name="directory"/>; returns the stream and its path.</summary>
    public static (FileStream Stream, string Path) Open(string directory, string baseName)
    {
        Directory.CreateDirectory(directory);
        IOException? last = null;
        for (int copy = 1; copy <= MAX_COPIES; copy++)
        {
            string stem = copy == 1 ? baseName : $"{baseName}-{copy}";
            string path = Path.Combine(directory, stem + ".log");
            FileStream stream;
            try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
            {
                last = e; // held by another running copy
                continue;
            }
            try
            {
                if (stream.Length > 0)
                {
                    using (var previous = new FileStream(Path.Combine(directory, stem + ".1.log"), FileMode.Create, FileAccess.Write, FileShare.Read))
                        stream.CopyTo(previous);
                    stream.SetLength(0);
                }
                return (stream, path);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        throw new IOException($"Every log file in '{directory}' is in use by another running copy.", last);
    }
}
