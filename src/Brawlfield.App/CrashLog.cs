using Brawlfield.Engine;

namespace Brawlfield.App;

/// <summary>Opens the session log in the per-user data folder and records any crash there before the program dies.</summary>
internal static class CrashLog
{
    public static void Install()
    {
        try
        {
            var dir = Path.Combine(UserPaths.DataDirectory, "logs");
            LogSinks.OpenFile(Path.Combine(dir, "brawlfield.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] No log file: {e.Message}");
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var text = e.ExceptionObject?.ToString() ?? "unknown error";
            Log.Error("The game crashed: " + text);
            try
            {
                var path = Path.Combine(UserPaths.DataDirectory, "logs", $"crash-{DateTime.Now:yyyyMMdd-HHmmss}.txt");
                File.WriteAllText(path, text);
                Console.Error.WriteLine($"A crash report was written to {path}");
            }
            catch (Exception) { /* nothing more can be done while dying */ }
        };
    }
}
