/*
 * Computes the per-user folder paths anew on each read, so a changed environment variable takes
 * effect at once; nothing is cached and no folder is created here. Config and data paths go
 * through one resolver that tries the override before the platform's folder, while pictures do
 * their own check and can fall back to the data path.
 */
namespace Brawlfield.Engine;

/// <summary>
/// Per-user folders: XDG on Linux, the usual places on Windows and macOS. Setting the environment
/// variable BRAWLFIELD_HOME puts all of them under one folder (tests and portable installs).
/// </summary>
public static class UserPaths
{
    public const string APP_FOLDER = "Brawlfield";

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    private static string? Override => Environment.GetEnvironmentVariable("BRAWLFIELD_HOME") is { Length: > 0 } h ? h : null;
    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static string ConfigDirectory => Resolve("config", () =>
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
        : OperatingSystem.IsMacOS() ? Path.Combine(Home, "Library", "Preferences")
        : Xdg("XDG_CONFIG_HOME", ".config"));

    public static string DataDirectory => Resolve("data", () =>
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
        : OperatingSystem.IsMacOS() ? Path.Combine(Home, "Library", "Application Support")
        : Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")));

    public static string PicturesDirectory
    {
        get
        {
            if (Override is { } o) return Path.Combine(o, "pictures");
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            // The fallback adds no app folder because the data path already ends in it, unless
            // overridden.
            return string.IsNullOrEmpty(pics) || !Directory.Exists(pics)
                ? Path.Combine(DataDirectory, "screenshots")
                : Path.Combine(pics, APP_FOLDER);
        }
    }

    /// <summary>
    /// An override of /x gives /x/config with no app folder; otherwise ~/.config becomes
    /// ~/.config/Brawlfield. The delegate runs only without an override.
    /// </summary>
    private static string Resolve(string sub, Func<string> platform) =>
        Override is { } o ? Path.Combine(o, sub) : Path.Combine(platform(), APP_FOLDER);

    /// <summary>
    /// A relative value is ignored like an unset one: "conf" still yields the fallback under the
    /// home folder.
    /// </summary>
    private static string Xdg(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(Home, fallback);
}
