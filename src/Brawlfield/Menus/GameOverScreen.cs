using System.Collections;
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Profile;
using Brawlfield.Scenes;

namespace Brawlfield.Menus;

/// <summary>The result of a battle as the end screen shows it.</summary>
public enum BattleResult { None, Won, Lost, Team1Won, Team2Won }

/// <summary>
/// The battle-end screen: the victory or defeat panel of a campaign level (with the step to the
/// next level, and the completion screen after the last one), the winner's banner of a sandbox
/// fight, and the way back to the menu; the battle's strength chart sits below them.
/// </summary>
public sealed class GameOverScreen : Component
{
    public const string TEAM1_WON = "蓝队胜利!", TEAM2_WON = "红队胜利!";
    /// <summary>The button that plays the battle again from its beginning.</summary>
    public const string WATCH_AGAIN = "回放";

    public bool end;
    public GameObject? mWin;
    public GameObject? mLose;
    public GameObject? mSandbox;
    /// <summary>The chart of both teams' strength over the battle, over the panels' statistics slot (set in the template).</summary>
    public StrengthChart? chart;
    public GameObject? mGameComplete;
    public bool mWon;
    public bool mGameCompleteb;
    public GameObject? mMessageObject;

    /// <summary>The last result announced.</summary>
    public BattleResult LastResult { get; private set; }
    /// <summary>How many times a result has been announced.</summary>
    public int Announcements { get; private set; }
    /// <summary>The banner text of the last result.</summary>
    public string Banner { get; private set; } = "";

    private bool _closing;

    /// <summary>A campaign panel is up, shading the field (the battle's controls under it are out of reach).</summary>
    public bool Shades => (mWin?.ActiveInHierarchy ?? false) || (mLose?.ActiveInHierarchy ?? false);
    /// <summary>The battle (<see cref="WhilePlaying.BattleNumber"/>) whose result this screen has told; -1 before.</summary>
    private int _toldBattle = -1;

    /// <summary>The announcement listeners of one runtime.</summary>
    public sealed class Listeners
    {
        internal Action<BattleResult>? announced;
    }

    /// <summary>Raised on every announcement in the current runtime.</summary>
    public static event Action<BattleResult>? Announced
    {
        add { var l = GameState.Current<Listeners>(); if (l != null) l.announced += value; }
        remove { var l = GameState.Current<Listeners>(); if (l != null) l.announced -= value; }
    }

    protected override void Awake()
    {
        foreach (var t in GameObject.GetComponentsInChildren<MessageTag>(includeInactive: true)) { mMessageObject = t.GameObject; break; }
    }

    protected override void Start()
    {
        if (mWin == null || mLose == null) Log.Info("Couldn't find win or lose objects");
    }

    protected override void OnEnable()
    {
        // A screen shown again for a new battle starts with every panel closed.
        if (LastResult == BattleResult.None) return;
        mWin?.SetActive(false); mLose?.SetActive(false); mSandbox?.SetActive(false); mMessageObject?.SetActive(false);
        end = false; _closing = false; LastResult = BattleResult.None;
    }

    protected override void Update()
    {
        // The sandbox result holds the game at half speed until the player goes on.
        if (end) Time.TimeScale = 0.5f;
    }

    public void Won()
    {
        if (PlayerStatsAndProgress.P_CurrentLevel + 1 == ZUNT_Constants.P_NumberOfLevels)
        {
            mGameCompleteb = true;
            Time.TimeScale = 0.5f;
            foreach (var c in GameObject.FindObjectsOfType<PlaybackViewCam>()) c.Enabled = false;
            foreach (var c in GameObject.FindObjectsOfType<MouseLookCustom>()) c.Enabled = false;
            foreach (var c in GameObject.FindObjectsOfType<RemoveMouse>()) c.Enabled = false;
            if (mGameComplete != null) Instantiate(mGameComplete, Vector3.Zero, Quaternion.Identity).SetActive(true);
            Close();
            PlayerStatsAndProgress.SetCurrentLevel(0);
            HideCoveredControls();
            Announce(BattleResult.Won, "恭喜！战役完成");
            return;
        }
        mWin?.SetActive(true);
        mWon = true;
        HideCoveredControls();
        Announce(BattleResult.Won, "胜利！");
    }

    public void Lose()
    {
        mLose?.SetActive(true);
        mWon = false;
        HideCoveredControls();
        Announce(BattleResult.Lost, "失败");
    }

    public void SimulationEnd(bool team1Won)
    {
        if (Game.sfx) AudioManager.instance?.PlaySfx(2);
        end = true;
        mSandbox?.SetActive(true);
        mMessageObject?.SetActive(true);
        var text = team1Won ? TEAM1_WON : TEAM2_WON;
        if (mMessageObject?.GetComponent<Text>() is { } t)
        {
            t.Value = text;
            t.Color = team1Won ? new Color(0.55f, 0.75f, 1f) : new Color(1f, 0.45f, 0.35f);
        }
        Announce(team1Won ? BattleResult.Team1Won : BattleResult.Team2Won, text);
    }

    /// <summary>
    /// A campaign panel shades the battle behind it and brings its own way on; the battle's
    /// END BATTLE / CONTINUE button would sit dimmed under the shade without taking clicks, so it goes.
    /// </summary>
    private static void HideCoveredControls() => GameObject.FindObjectOfType<PlacementMenu>()?.rollbackBtn?.SetActive(false);

    /// <summary>Continue: back to building in the sandbox; in the campaign the next level after a victory, the same level after a defeat.</summary>
    public void DonePlaying()
    {
        var menu = GameObject.FindObjectOfType<PlacementMenu>();
        if (MainMenuHandler.Instance?.CurrentMenuState == MenuState.Sandbox)
        {
            menu?.EndBattle(false);
            end = false;
            Time.TimeScale = 1f;
            Close();
            PlatformServices.Current.ShowInterstitial();
            return;
        }
        if (mGameCompleteb) Time.TimeScale = 1f;
        else if (mWon) { Time.TimeScale = 1f; menu?.NextLevel(); ShowCampaignLevel(); }
        else { Time.TimeScale = 1f; menu?.EndBattle(false); }
        Close();
    }

    /// <summary>After the next level was loaded: its grading and music, and the build camera's entrance.</summary>
    private static void ShowCampaignLevel()
    {
        var loader = LevelLoaderHandler.Instance;
        if (loader == null || loader.CurrentlyLoadedLevel < 0 || loader.CurrentlyLoadedLevel >= loader.CampaignLevels.Count) return;
        WorldGrading.Show(loader.CampaignLevels[loader.CurrentlyLoadedLevel].WorldName);
    }

    public void ResetAndReturnToMenu()
    {
        end = false;
        Time.TimeScale = 1f;
        Close();
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        GameObject.FindObjectOfType<PlacementMenu>()?.EndBattle(true);
        MainMenuHandler.Instance?.SwitchMenu(MenuState.Main);
        GameScene.ShowMenuWorld();
    }

    /// <summary>Watch again: the screen goes at once (the replay brings its own when it ends).</summary>
    public void CloseForReplay()
    {
        end = false;
        _closing = true;
        var root = Transform.Root.GameObject;
        var watcher = GameObject.FindObjectOfType<WhilePlaying>();
        if (watcher != null && watcher.mGameOverScreen == root) watcher.mGameOverScreen = null;
        root.SetActive(false);
        Destroy(root);
    }

    /// <summary>The button: the battle again from its beginning.</summary>
    public void WatchAgainPressed() => Core.WatchAgain.Begin();

    private void Close()
    {
        if (_closing) return;
        _closing = true;
        if (GameObject.ActiveInHierarchy) { StartRoutine(Closing()); return; }
        // Going back to building hides the screen at once; it closes without its frame's pause.
        if (ProfileStore.GetInt(PreferenceKeys.RATE_THE_GAME, 0) == 0) UIController.instance?.CheckShowRate();
        Finish();
    }

    /// <summary>A frame later (half a second more while the game still asks for a rating) the screen goes and the music resumes.</summary>
    private IEnumerator Closing()
    {
        yield return null;
        if (ProfileStore.GetInt(PreferenceKeys.RATE_THE_GAME, 0) == 0)
        {
            yield return new WaitForSeconds(0.5f);
            UIController.instance?.CheckShowRate();
        }
        Finish();
    }

    private void Finish()
    {
        var root = Transform.Root.GameObject;
        var watcher = GameObject.FindObjectOfType<WhilePlaying>();
        if (watcher != null && watcher.mGameOverScreen == root) watcher.mGameOverScreen = null;
        Destroy(root);
        AudioManager.instance?.bgm?.UnPause();
    }

    private void Announce(BattleResult result, string banner)
    {
        // The result is announced again every few seconds while the player stays; it is logged and
        // charted once per battle, over the battle up to its decision.
        bool again = _toldBattle == WhilePlaying.BattleNumber && LastResult == result;
        LastResult = result;
        Banner = banner;
        Announcements++;
        if (!again)
        {
            _toldBattle = WhilePlaying.BattleNumber;
            double decided = WhilePlaying.DecidedAt;
            if (chart != null) chart.Show(BattleStats.Current(double.IsNaN(decided) ? Time.GameTime : decided));
            Log.Info("Battle result: " + banner);
        }
        Runtime?.Local<Listeners>().announced?.Invoke(result);
    }

    // ---- the template ---------------------------------------------------------------------------

    /// <summary>The end screen: a canvas with the campaign's victory and defeat panels and the sandbox banner.</summary>
    public static GameObject BuildTemplate()
    {
        var go = GameObject.CreateDetached("gameOverScreen");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // Scaled by the window's height alone: the panel above and the chart below keep their
        // places at every width (4:3 to 21:9); the widest row (1460 units) fits a 4:3 window's 1712.
        canvas.MatchWidthOrHeight = 1f;
        var screen = go.AddComponent<GameOverScreen>();
        var root = go.Transform;

        screen.mWin = Panel(root, "Win", "胜利！", MenuUi.Gold, "下一关");
        screen.mLose = Panel(root, "Lose", "失败", MenuUi.Red, "返回");

        // Sandbox: the winner's banner across the top, the buttons below it.
        var sandbox = new GameObject("Sandbox", root);
        sandbox.AddComponent<UiRect>().Stretch();
        var banner = MenuUi.Label(sandbox.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1600, 220), "", 150, Color.White, bold: true, outline: 6);
        banner.GameObject.AddComponent<MessageTag>();
        banner.GameObject.SetActive(false);
        Act(MenuUi.Button(sandbox.Transform, "继续", new Vector2(0.5f, 1), new Vector2(-500, -400), new Vector2(460, 130), MenuUi.Green, null), EndScreenAction.Continue);
        Act(MenuUi.Button(sandbox.Transform, WATCH_AGAIN, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(460, 130), MenuUi.Steel, null), EndScreenAction.WatchAgain);
        Act(MenuUi.Button(sandbox.Transform, "返回主菜单", new Vector2(0.5f, 1), new Vector2(500, -400), new Vector2(460, 130), MenuUi.Grey, null), EndScreenAction.ReturnToMenu);
        sandbox.SetActive(false);
        screen.mSandbox = sandbox;

        screen.mGameComplete = CompleteTemplate();
        screen.chart = StrengthChart.Build(go.Transform);
        return go;
    }

    private static void Act(Button button, EndScreenAction action) => button.GameObject.AddComponent<EndScreenButton>().action = action;

    private static GameObject Panel(Transform root, string name, string title, Color titleColor, string next)
    {
        var shade = MenuUi.Fill(root, name);
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        // The panel holds the upper half (y 70 to 590 of ±642 units); the chart takes the lower half.
        var box = MenuUi.Box(shade.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(1300, 520), MenuUi.Panel, 0.08f, "panel").Transform;
        MenuUi.Label(box, new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(1200, 210), title, 170, titleColor, bold: true, outline: 5);
        Act(MenuUi.Button(box, next, new Vector2(0.5f, 1), new Vector2(-410, -365), new Vector2(380, 130), MenuUi.Green, null, 64), EndScreenAction.Continue);
        Act(MenuUi.Button(box, WATCH_AGAIN, new Vector2(0.5f, 1), new Vector2(0, -365), new Vector2(380, 130), MenuUi.Steel, null, 64), EndScreenAction.WatchAgain);
        Act(MenuUi.Button(box, "返回主菜单", new Vector2(0.5f, 1), new Vector2(410, -365), new Vector2(380, 130), MenuUi.Grey, null, 64), EndScreenAction.ReturnToMenu);
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>The campaign-completed screen, with the way back to the menu.</summary>
    private static GameObject CompleteTemplate()
    {
        var go = GameObject.CreateDetached("gameComplete");
        go.AddComponent<Canvas>().SortOrder = 12;
        go.AddComponent<GoToMenuScript>();
        var shade = MenuUi.Fill(go.Transform, "shade");
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        MenuUi.Label(go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(2400, 260), "恭喜！", 190, MenuUi.Gold, bold: true, outline: 6);
        MenuUi.Label(go.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(2400, 160), "战役完成", 110, Color.White, bold: true, outline: 4);
        Act(MenuUi.Button(go.Transform, "返回主菜单", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(620, 150), MenuUi.Green, null, 64), EndScreenAction.CompleteToMenu);
        return go;
    }
}
