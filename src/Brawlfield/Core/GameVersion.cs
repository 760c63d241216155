using System.Reflection;

namespace Brawlfield.Core;

/// <summary>
/// The version of this build of the game (the assembly's informational version: the release number and
/// the source revision it was built from). Battle records and saved armies carry it, so a file played
/// by another build can say that the frame order or the soldiers may have changed since.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
}
