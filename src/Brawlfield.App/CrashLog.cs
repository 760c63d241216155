using System.Runtime.InteropServices;
using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>
/// Opens the session log in the per-user data folder and writes a crash report for any unhandled
/// error: the report is named in the log and on standard error.
/// </summary>
public static class CrashLog
{
    private static int _reported;

    public static string LogDirectory => Path.Combine(UserPaths.DataDirectory, "logs");

    /// <summary>Opens the log file and reports errors that escape on any thread.</summary>
    public static void Install()
    {
        try
        {
            LogSinks.OpenSessionFile(LogDirectory, "brawlfield");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] No log file: {e.Message}");
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The program's own entry point reports errors of the main thread; this catches the others.
            if (Interlocked.Exchange(ref _reported, 1) == 0)
                Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown error"), Console.Error);
        };
    }

    /// <summary>Writes the crash report, names it in the log and on <paramref name="stderr"/>; returns its path (null if none could be written).</summary>
    public static string? Report(Exception error, TextWriter stderr, IReadOnlyList<string>? args = null)
    {
        string? path = null;
        string? writeError = null;
        foreach (var dir in new[] { LogDirectory, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                path = UniquePath(dir);
                File.WriteAllText(path, ReportText(error, args));
                break;
            }
            catch (Exception e)
            {
                writeError ??= e.Message;
                path = null;
            }
        }
        string summary = $"Brawlfield crashed: {error.GetType().Name}: {error.Message}";
        string where = path != null ? $"A crash report was written to {path}" : $"No crash report could be written ({writeError}).";
        try
        {
            LogSinks.WriteFileOnly(LogLevel.Error, $"{summary}. {where}");
            stderr.WriteLine(summary);
            stderr.WriteLine(where);
            if (path == null) stderr.WriteLine(error);
            stderr.Flush();
        }
        catch (Exception) { /* nothing more can be done while dying */ }
        return path;
    }

    private static string UniquePath(string dir)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"crash-{stamp}.txt");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"crash-{stamp}-{i}.txt");
        return path;
    }

    private static string ReportText(Exception error, IReadOnlyList<string>? args) =>
        $"""
        Brawlfield crash report
        time: {DateTime.Now:yyyy-MM-dd HH:mm:ss.fff zzz}
        command line: {string.Join(' ', args ?? Environment.GetCommandLineArgs().Skip(1).ToArray())}
        system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}
        log: {LogSinks.FilePath ?? "none"}

        {error}

        """;
}
