namespace Brawlfield.Engine;

public enum LogLevel { Information, Warning, Error }

/// <param name="FromException">An error written because a step threw (the runtime logs it and goes on).</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, double GameSeconds, bool FromException = false);

/// <summary>
/// The log of one runtime: entries are kept (the last few thousand) for tests and tools, and
/// forwarded to the process-wide sinks (standard error, and the log file once it is opened).
/// </summary>
public sealed class Logger
{
    private const int KEEP = 4096;
    private readonly Queue<LogEntry> _entries = new();
    private readonly Runtime? _rt;

    internal Logger(Runtime? rt) => _rt = rt;

    public event Action<LogEntry>? Written;
    public IReadOnlyCollection<LogEntry> Entries => _entries;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    /// <summary>Errors written because a step threw (part of <see cref="ErrorCount"/>).</summary>
    public int ExceptionCount { get; private set; }

    public void Write(LogLevel level, string message, SceneItem? context = null) => Write(level, message, context, false);

    /// <summary>Logs an error for a step that threw and was stepped over.</summary>
    public void WriteException(string message, SceneItem? context = null) => Write(LogLevel.Error, message, context, true);

    private void Write(LogLevel level, string message, SceneItem? context, bool fromException)
    {
        var entry = new LogEntry(level, message, context?.Name, _rt?.Time.GameSeconds ?? 0, fromException);
        if (level == LogLevel.Error) ErrorCount++;
        if (fromException) ExceptionCount++;
        if (level == LogLevel.Warning) WarningCount++;
        lock (_entries)
        {
            _entries.Enqueue(entry);
            if (_entries.Count > KEEP) _entries.Dequeue();
        }
        Written?.Invoke(entry);
        LogSinks.Emit(entry);
    }

    public bool Contains(string fragment)
    {
        lock (_entries) return _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }
}

/// <summary>Process-wide log outputs.</summary>
public static class LogSinks
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level echoed to standard error (tests raise it to keep their output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Information;
    public static bool ConsoleEnabled { get; set; } = true;
    public static string? FilePath { get; private set; }

    /// <summary>Starts writing a fresh log file at <paramref name="path"/> (tools and tests).</summary>
    public static void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        UseFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
    }

    /// <summary>
    /// Opens this running copy's own log in <paramref name="directory"/>, keeping the previous run's
    /// (see <see cref="SessionLogFile"/>); returns its path.
    /// </summary>
    public static string OpenSessionFile(string directory, string baseName)
    {
        var (stream, path) = SessionLogFile.Open(directory, baseName);
        UseFile(stream, path);
        return path;
    }

    private static void UseFile(FileStream stream, string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    internal static void Emit(LogEntry e) => Emit(e.Level, e.Message, e.Context, echo: true);

    /// <summary>Writes a line to the log file only (when the caller tells standard error itself).</summary>
    public static void WriteFileOnly(LogLevel level, string message) => Emit(level, message, null, echo: false);

    private static void Emit(LogLevel level, string message, string? context, bool echo)
    {
        var tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warn", _ => "info" };
        var line = context == null ? $"[{tag}] {message}" : $"[{tag}] {message} (on '{context}')";
        lock (Gate)
        {
            if (echo && ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
    }
}

/// <summary>Logging for component code: goes to the current runtime's log (or straight to the sinks).</summary>
public static class Log
{
    private static readonly Logger Detached = new(null);
    private static Logger Current => Runtime.Current?.Log ?? Detached;

    public static void Info(string message, SceneItem? context = null) => Current.Write(LogLevel.Information, message, context);
    public static void Warning(string message, SceneItem? context = null) => Current.Write(LogLevel.Warning, message, context);
    public static void Error(string message, SceneItem? context = null) => Current.Write(LogLevel.Error, message, context);
    /// <summary>An error for a step that threw and was stepped over (counted in <see cref="Logger.ExceptionCount"/>).</summary>
    public static void Exception(string message, SceneItem? context = null) => Current.WriteException(message, context);
}
