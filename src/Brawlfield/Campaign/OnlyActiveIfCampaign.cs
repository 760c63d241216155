using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Marks interface parts that belong to the campaign's screens.</summary>
public sealed class OnlyActiveIfCampaign : Component { }
