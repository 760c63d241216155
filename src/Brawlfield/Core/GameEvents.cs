namespace Brawlfield.Core;

/// <summary>The names of the event bus's events; each value equals its name.</summary>
public static class GameEvents
{
    public const string START = "Start";
    public const string STOP = "Stop";
    public const string RESPAWN = "Respawn";
    public const string DECREMENT_TEAM1 = "DecrementTeam1";
    public const string DECREMENT_TEAM2 = "DecrementTeam2";
    public const string BGM = "BGM";
    public const string SFX = "SFX";
    public const string EFFECT = "Effect";
    public const string CAMERA_SHAKE = "CameraShake";
}
