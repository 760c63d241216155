using System.Collections;
using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Core;

/// <summary>
/// Watches the battle for a team with nobody left and runs the end-of-battle routine: the result is
/// announced in slow motion, and announced again every 5 seconds of game time while the player stays.
/// </summary>
public sealed class WhilePlaying : Component
{
    public const string GAME_OVER_SCREEN_PATH = "gameOverScreen";

    private static bool thanks;
    private static bool mGameOver;

    /// <summary>The end screen, made on first use and kept for later battles.</summary>
    public GameObject? mGameOverScreen;

    public static bool IsGameOver => mGameOver || thanks;

    /// <summary>The current state of the menu state machine.</summary>
    public MenuState mGameState => MainMenuHandler.Instance?.CurrentMenuState ?? MenuState.Main;

    public static void SetThanks(bool val) => thanks = val;

    /// <summary>Clears the game-over flag (called at the end of every battle start).</summary>
    public static void SetIsGameOver() => mGameOver = false;

    protected override void Update()
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || IsGameOver) return;
        int a1 = sm.GetUnitsAliveForTeam(1);
        if (a1 > 0 && sm.GetUnitsAliveForTeam(2) > 0) return;
        StartRoutine(GameOver(a1 > 0));
    }

    protected override void LateUpdate()
    {
        // The development key for an instant team-1 victory works only in a development run.
        if (Runtime is not { IsDevelopment: true }) return;
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || mGameOver) return;
        if (Input.GetKeyDown(Key.Digit9)) StartRoutine(GameOver(true));
    }

    /// <summary>The end-of-battle routine; the caller starts it.</summary>
    public IEnumerator GameOver(bool team1Won)
    {
        if (IsGameOver) yield return null;
        mGameOver = true;
        GameEventFeed.Current?.BattleEnd(team1Won ? 1 : 2, Time.GameTime);
        Time.TimeScale = 0.5f;
        if (!mGameOverScreen.IsAlive())
        {
            var template = Resources.Load(GAME_OVER_SCREEN_PATH)
                ?? throw new InvalidOperationException("The end screen template '" + GAME_OVER_SCREEN_PATH + "' is missing.");
            mGameOverScreen = Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        mGameOverScreen.SetActive(true);
        var screen = mGameOverScreen.GetComponentInChildren<GameOverScreen>(includeInactive: true)
            ?? throw new InvalidOperationException("The end screen carries no GameOverScreen.");
        switch (mGameState)
        {
            case MenuState.Campaign:
                if (team1Won) screen.Won(); else screen.Lose();
                break;
            case MenuState.Sandbox:
                screen.SimulationEnd(team1Won);
                break;
            default:
                throw new InvalidOperationException("Shit is wrong");
        }
        yield return new WaitForSeconds(5f);
        Time.TimeScale = 1f;
        mGameOver = false;
        yield return null;
    }

    internal static void ResetStatic() { thanks = false; mGameOver = false; }
}
