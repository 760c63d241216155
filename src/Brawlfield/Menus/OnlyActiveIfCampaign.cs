using Brawlfield.Engine;

namespace Brawlfield.Menus;

/// <summary>Marks interface parts that belong to the campaign's screens.</summary>
public sealed class OnlyActiveIfCampaign : Component { }
