namespace Brawlfield.Cameras;

/// <summary>What the fight events tracker does with its camera: rest at the default pose, or close in on the fight.</summary>
public enum EventWatchState
{
    Default = 0,
    BattleZoomIn = 1,
}
