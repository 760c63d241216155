namespace Brawlfield.Building;

/// <summary>The build camera's states: overlooking the field (placing) or flying free.</summary>
public enum BuildCamState { OVERVIEW = 0, FREE = 1 }
