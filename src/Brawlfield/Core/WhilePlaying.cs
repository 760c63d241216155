using System.Collections;
using Brawlfield.Engine;
using Brawlfield.Menus;

namespace Brawlfield.Core;

/// <summary>
/// Watches the battle for a team with nobody left and runs the end-of-battle routine: the result is
/// announced in slow motion, and announced again every 5 seconds of game time while the player stays.
/// </summary>
public sealed class WhilePlaying : Component
{
    public const string GAME_OVER_SCREEN_PATH = "gameOverScreen";

    /// <summary>The end watcher's flags, one set per runtime.</summary>
    public sealed class State
    {
        internal bool thanks, mGameOver;
        /// <summary>The first result announced in this battle (1 or 2), 0 before; later announcements repeat it.</summary>
        internal int winner;
        /// <summary>Game seconds of the battle at which it was decided (NaN before).</summary>
        internal double decidedAt = double.NaN;
        /// <summary>Counts the battles started in this runtime, so a result is told once per battle.</summary>
        internal int battle;
    }

    private static State Flags => GameState.Current<State>() ?? new State();

    /// <summary>The end screen, made on first use and kept for later battles.</summary>
    public GameObject? mGameOverScreen;

    public static bool IsGameOver { get { var f = Flags; return f.mGameOver || f.thanks; } }

    /// <summary>The current state of the menu state machine.</summary>
    public MenuState mGameState => MainMenuHandler.Instance?.CurrentMenuState ?? MenuState.Main;

    public static void SetThanks(bool val) => Flags.thanks = val;

    /// <summary>Clears the game-over flag (called at the end of every battle start).</summary>
    public static void SetIsGameOver() { var f = Flags; f.mGameOver = false; f.winner = 0; f.decidedAt = double.NaN; f.battle++; }

    /// <summary>The team whose victory was announced first in this battle (1 or 2); 0 before the end.</summary>
    public static int Winner => Flags.winner;

    /// <summary>The game seconds of the battle at which it was decided; NaN while it is undecided.</summary>
    public static double DecidedAt => Flags.decidedAt;

    /// <summary>The number of the current battle in this runtime (changes at every battle start).</summary>
    public static int BattleNumber => Flags.battle;

    protected override void Update()
    {
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || IsGameOver) return;
        int a1 = sm.GetUnitsAliveForTeam(1);
        if (a1 > 0 && sm.GetUnitsAliveForTeam(2) > 0) return;
        int first = Flags.winner;
        StartRoutine(GameOver(first != 0 ? first == 1 : a1 > 0));
    }

    protected override void LateUpdate()
    {
        // The development key for an instant team-1 victory works only in a development run.
        if (Runtime is not { IsDevelopment: true }) return;
        var sm = StartManager.Instance;
        if (sm == null || !sm.Playing || Flags.mGameOver) return;
        if (Input.GetKeyDown(Key.Digit9)) StartRoutine(GameOver(true));
    }

    /// <summary>The end-of-battle routine; the caller starts it.</summary>
    public IEnumerator GameOver(bool team1Won)
    {
        if (IsGameOver) yield return null;
        var flags = Runtime!.Local<State>();
        flags.mGameOver = true;
        bool first = flags.winner == 0;
        if (first) flags.winner = team1Won ? 1 : 2;
        team1Won = flags.winner == 1; // the result announced first stays the result
        if (first)
        {
            // The battle is decided: its strength timeline and length stop here, whatever the player watches after.
            flags.decidedAt = Time.GameTime;
            StrengthTimeline.Instance?.Stop();
            GameEventFeed.Current?.BattleEnd(flags.winner, Time.GameTime);
        }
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
        flags.mGameOver = false;
        yield return null;
    }
}
