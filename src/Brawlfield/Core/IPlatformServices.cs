namespace Brawlfield.Core;

/// <summary>The services of the platform the game is published on: the store's rating page and adverts.</summary>
public interface IPlatformServices
{
    /// <summary>Opens the store's page where the player rates the game.</summary>
    void OpenStoreRating();
    /// <summary>Shows a full-screen advert between two battles.</summary>
    void ShowInterstitial();
}
