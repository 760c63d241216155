using System.Globalization;
using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// The game's notable moments as one JSON line each (a soldier placed, a battle started or ended, a
/// request refused, the team bar's numbers changed), for tools that watch a game: <c>play --events</c> prints them. One feed per runtime.
/// </summary>
public sealed class GameEventFeed
{
    /// <summary>Raised with each line, without a line break.</summary>
    public event Action<string>? Line;

    private double _battleStartedAt;

    /// <summary>The current runtime's feed (null without a runtime).</summary>
    public static GameEventFeed? Current => Runtime.Current?.Local<GameEventFeed>();

    public void UnitPlaced(int team, string path) =>
        Emit($"{{\"event\":\"unit_placed\",\"team\":{Num(team)},\"path\":{Str(path)}}}");

    public void BattleStart(int team1, int team2, double gameSeconds)
    {
        _battleStartedAt = gameSeconds;
        Emit($"{{\"event\":\"battle_start\",\"team1\":{Num(team1)},\"team2\":{Num(team2)}}}");
    }

    /// <summary>The battle's soldiers are on the field and the game clock starts again from 0.</summary>
    internal void BattleClockStarted() => _battleStartedAt = 0;

    /// <summary>Winner 1 or 2; the seconds of game time since the battle started.</summary>
    public void BattleEnd(int winner, double gameSeconds) =>
        Emit(string.Create(CultureInfo.InvariantCulture, $"{{\"event\":\"battle_end\",\"winner\":{winner},\"seconds\":{gameSeconds - _battleStartedAt:0.00}}}"));

    /// <summary>The team bar's numbers changed: the soldiers standing on each side.</summary>
    public void Hud(int team1, int team2) =>
        Emit($"{{\"event\":\"hud\",\"team1\":{Num(team1)},\"team2\":{Num(team2)}}}");

    /// <summary>A request the game turned down, with the message the player is shown and, for a placement, why (<c>funds</c>, <c>occupied</c>, <c>half</c>, <c>slope</c>).</summary>
    public void Refused(string message, string? reason = null) =>
        Emit(reason == null
            ? $"{{\"event\":\"refused\",\"message\":{Str(message)}}}"
            : $"{{\"event\":\"refused\",\"message\":{Str(message)},\"reason\":{Str(reason)}}}");

    /// <summary>The player took command of a soldier (its template path and ground position in metres).</summary>
    public void Possessed(string path, float x, float z) =>
        Emit(string.Create(CultureInfo.InvariantCulture, $"{{\"event\":\"possessed\",\"path\":{Str(path)},\"x\":{x:0.00},\"z\":{z:0.00}}}"));

    /// <summary>Command handed back to the soldier's brain, or the soldier fell (its ground position in metres).</summary>
    public void Released(float x, float z) =>
        Emit(string.Create(CultureInfo.InvariantCulture, $"{{\"event\":\"released\",\"x\":{x:0.00},\"z\":{z:0.00}}}"));

    private void Emit(string line) => Line?.Invoke(line);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Str(string s) => JsonSerializer.Serialize(s);
}
