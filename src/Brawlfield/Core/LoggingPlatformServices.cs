using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// The desktop's platform services: there is no store page nor advert network here, so each
/// request is only written to the log (nothing goes over the network).
/// </summary>
public sealed class LoggingPlatformServices : IPlatformServices
{
    public int RatingRequests { get; private set; }
    public int AdvertRequests { get; private set; }

    public void OpenStoreRating() { RatingRequests++; Log.Info("Platform: the store's rating page was asked for (no store on the desktop)."); }
    public void ShowInterstitial() { AdvertRequests++; Log.Info("Platform: an advert was asked for (no adverts on the desktop)."); }
}
