using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The menu state machine: which of the main menu, the campaign build screen and the sandbox build
/// screen is shown, and the ways into a campaign level or a sandbox fight.
/// </summary>
public sealed class MainMenuHandler : Component
{
    public GameObject? MainMenuObject;
    public GameObject? CampaignObject;
    public GameObject? SandboxObject;
    /// <summary>Objects shown on both build screens (the build canvas, the team bar), hidden in the main menu.</summary>
    public List<GameObject> PlayObjects = new();

    private MenuState _currentMenuState = MenuState.Main;

    /// <summary>The current screen; setting it switches screens.</summary>
    public MenuState CurrentMenuState { get => _currentMenuState; set => SwitchMenu(value); }

    /// <summary>The current runtime's menu state machine, or null.</summary>
    public static MainMenuHandler? Instance => GameState.Instance<MainMenuHandler>();

    /// <summary>Set once the handler has started.</summary>
    public static bool P_Initialized => GameState.Current<Started>()?.Value ?? false;

    public sealed class Started { public bool Value; }

    protected override void Awake()
    {
        if (!GameState.Claim(this)) Destroy(this);
    }

    protected override void Start()
    {
        var s = GameState.Current<Started>();
        if (s != null) s.Value = true;
    }

    protected override void OnDestroy() => GameState.Release(this);

    public bool IsCampaign => CurrentMenuState == MenuState.Campaign;

    protected override void Update()
    {
        // Developer key: forget every preference.
        if (Runtime!.IsDevelopment && Input.GetKeyDown(Key.L))
        {
            ProfileStore.DeleteAll();
            Log.Info("Every preference was deleted (developer key L).");
        }
    }

    public void SwitchMenu(MenuState next)
    {
        if (next == _currentMenuState) return;
        if (next == MenuState.Options) throw new InvalidOperationException("Invalid Menustate: " + next);
        Root(_currentMenuState)?.SetActive(false);
        _currentMenuState = next;
        Root(next)?.SetActive(true);
        bool playing = next != MenuState.Main;
        foreach (var go in PlayObjects) if (go.IsAlive()) go.SetActive(playing);
        if (next == MenuState.Main)
        {
            AudioManager.instance?.PlayBGM(2);
            if (MainMenuObject?.GetComponentInChildren<LevelMenuController>(includeInactive: true) is { } levels && levels.GameObject.ActiveInHierarchy)
                levels.CheckUnlockLevel();
        }
    }

    private GameObject? Root(MenuState state) => state switch
    {
        MenuState.Main => MainMenuObject,
        MenuState.Campaign => CampaignObject,
        MenuState.Sandbox => SandboxObject,
        _ => throw new InvalidOperationException("Invalid MenuState: " + state),
    };

    public void BackToMenu() => SwitchMenu(MenuState.Main);

    /// <summary>Opens campaign level <paramref name="level"/> (0-based) when the player's progress allows it; otherwise nothing happens.</summary>
    public void LoadLevel(int level, string levelCamp)
    {
        if (!LevelUnlocked(level)) return;
        ShowLoading(null);
        SwitchMenu(MenuState.Campaign);
        PlayerStatsAndProgress.SetCurrentLevel(level);
        var loader = LevelLoaderHandler.Instance;
        if (loader == null) return;
        loader.LoadCampaignLevel(level);
        WorldGrading.Show(loader.CampaignLevels[level].WorldName);
        GameObject.FindObjectOfType<PanZoom>()?.TweenInit();
    }

    /// <summary>Shows the in-game loading screen for its short run; <paramref name="done"/> runs at its end.</summary>
    public static void ShowLoading(Action? done)
    {
        var loading = LoadingInGame.instance;
        if (loading == null || loading.Runtime!.IsHeadless) { done?.Invoke(); return; }
        loading.GameObject.SetActive(true);
        loading.FakeShow(done);
    }

    public static bool LevelUnlocked(int level) => PlayerStatsAndProgress.P_CompletedLevels >= level;
    public static bool HasCurrentLevelBeenUnlocked(int level) => LevelUnlocked(level);

    /// <summary>A submit on a numbered level entry: the entry's <see cref="MapNumber"/> text counts from 1.</summary>
    public void OnSubmitLoadLevel(GameObject selected)
    {
        Log.Info("Level entry submitted: " + selected.Name);
        var number = selected.GetComponentInChildren<MapNumber>(includeInactive: true)?.GetComponent<Text>()?.Value ?? "";
        int level = int.Parse(number, NumberStyles.Integer, CultureInfo.InvariantCulture) - 1;
        LoadLevel(level, "");
    }

    // The world behind the main menu gives way to the chosen one (one world in the scene).
    public void L_ShowSandboxSelection()
    {
        SwitchMenu(MenuState.Sandbox);
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        LevelLoaderHandler.Instance?.LoadRandomWorld();
        Builder.nullableInstance?.InitSandbox();
    }

    public void SandboxSelection(string world)
    {
        SwitchMenu(MenuState.Sandbox);
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        LevelLoaderHandler.Instance?.LoadWorldByName(world);
        Builder.nullableInstance?.InitSandbox();
    }

    public void L_Quit() => Runtime!.Quit();

    /// <summary>The skirmish arena, a scene of its own (opened at the next frame, so the click finishes in this one).</summary>
    public void L_OpenArena() => Runtime!.Scenes.LoadInBackground(GameBootstrap.ARENA_SCENE);
    public void L_ShowLevelSelect() { }
    public void L_ShowOptionsMenu() { }
}
