namespace Brawlfield.Core;

/// <summary>The current game's platform services (the logging desktop version unless one is installed).</summary>
public sealed class PlatformServices
{
    public IPlatformServices Services = new LoggingPlatformServices();

    /// <summary>The running game's services; a logging one outside any game.</summary>
    public static IPlatformServices Current => GameState.Current<PlatformServices>()?.Services ?? new LoggingPlatformServices();

    public static void Install(IPlatformServices services)
    {
        var slot = GameState.Current<PlatformServices>() ?? throw new InvalidOperationException("No game is running on this thread.");
        slot.Services = services;
    }
}
