namespace Brawlfield.Cameras;

/// <summary>
/// The battle view's camera modes: free flight, an orbit round the fight, or the camera held by the
/// fight events tracker (which frames the fight when the damage runs high).
/// </summary>
public enum CameraMode
{
    Movable = 0,
    Rotating = 1,
    Unmovable = 2,
}
