namespace Brawlfield.Core;

/// <summary>The names of the event bus's events; each value equals its name.</summary>
public static class GameEvents
{
    public const string Start = "Start";
    public const string Stop = "Stop";
    public const string Respawn = "Respawn";
    public const string DecrementTeam1 = "DecrementTeam1";
    public const string DecrementTeam2 = "DecrementTeam2";
    public const string BGM = "BGM";
    public const string SFX = "SFX";
    public const string Effect = "Effect";
    public const string CameraShake = "CameraShake";
}
