using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The in-battle controls: pause and resume, leaving for the menu, extra budget, hiding the
/// interface, cycling the sandbox maps with their icons, and the rating prompt with its stars and
/// counters.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>The sandbox maps in cycling order.</summary>
    public static readonly string[] Maps = { "DeathValley", "Beach", "NorthPole", "Asia", "SandAndOasis", "Volcano", "Frozen", "Arena" };
    public const int PROMPT_EVERY = 8;

    public static UIController? instance => GameState.Instance<UIController>();

    public bool hide;
    public int index;
    public GameObject? loadingPanel;
    public GameObject? _rateScreen;
    public CanvasGroup[] canvasGroup = Array.Empty<CanvasGroup>();
    public GameObject[] iconMaps = Array.Empty<GameObject>();
    public Text? mapName;
    public GameObject? pausePanel;
    public UiTween? twp;
    public Vector3 on = new(35, 0, 0), off = new(-35, 0, 0);
    public bool pause;
    public int starCount = 5;
    public GameObject[] stars = Array.Empty<GameObject>();

    public static int PlayCountForRate
    {
        get => ProfileStore.GetInt(PreferenceKeys.PLAY_COUNT_FOR_RATE, 0);
        set => ProfileStore.SetInt(PreferenceKeys.PLAY_COUNT_FOR_RATE, value);
    }

    public static int RateTheGame
    {
        get => ProfileStore.GetInt(PreferenceKeys.RATE_THE_GAME, 0);
        set => ProfileStore.SetInt(PreferenceKeys.RATE_THE_GAME, value);
    }

    protected override void Awake()
    {
        if (!GameState.Claim(this)) { Destroy(this); return; }
        Runtime!.Time.TargetFrameRate = 60;
    }

    protected override void Start() => StarSelect(5);

    protected override void OnDestroy() => GameState.Release(this);

    private bool _wasPaused;

    protected override void Update()
    {
        // The pause holds the game still; leaving the pause gives the clock back once (so the
        // slow-motion key and the end screen keep their say the rest of the time).
        if (pause) Time.TimeScale = 0f;
        else if (_wasPaused) Time.TimeScale = 1f;
        _wasPaused = pause;
        if (Input.GetKeyDown(Key.Escape) && pause) ResumeGame();
    }

    // ---- pause ----------------------------------------------------------------------------------

    public void PauseGame() => Invoke(nameof(BackToHome), 0.2f);

    public void BackToHome()
    {
        pause = true;
        CancelInvoke();
        pausePanel?.SetActive(true);
    }

    public void ResumeGame()
    {
        pause = false;
        pausePanel?.SetActive(false);
    }

    /// <summary>Leaves the battle or the build screen for the main menu.</summary>
    public void BackHome()
    {
        loadingPanel?.SetActive(true);
        MainMenuHandler.ShowLoading(null);
        pause = false;
        pausePanel?.SetActive(false);
        var menu = GameObject.FindObjectOfType<PlacementMenu>();
        menu?.EndBattle(false);
        menu?.L_BackToMenu();
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        MainMenuHandler.Instance?.SwitchMenu(MenuState.Main);
        Scenes.GameScene.ShowMenuWorld();
        AudioManager.instance?.PlayBGM(2);
        PlatformServices.Current.ShowInterstitial();
    }

    public void ExtraBudget() => Builder.nullableInstance?.BtnAddMoney(5000);

    public void HideUI()
    {
        hide = !hide;
        if (twp != null)
        {
            twp.Rewind();
            twp.From = hide ? on : off;
            twp.To = hide ? off : on;
            twp.PlayForward();
        }
        foreach (var g in canvasGroup) g.Alpha = hide ? 0f : 1f;
    }

    public void SelectClass() { }

    // ---- sandbox maps ---------------------------------------------------------------------------

    /// <summary>Finds the stored world among the maps and shows its icon (the old one for a name outside the list).</summary>
    public void SetSkyAndMaps()
    {
        int i = Array.IndexOf(Maps, ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD));
        if (i >= 0) index = i;
        ShowIcon();
    }

    /// <summary>The next sandbox map; with soldiers placed the player is asked first, since the change clears them.</summary>
    public void SelectMaps()
    {
        int placed = Builder.nullableInstance?.TotalUnits ?? 0;
        if (placed > 0 && PlacementMenu.nullableInstance?.confirm is { } prompt)
        {
            prompt.Ask($"A new map clears the {placed} soldiers placed.\nChange the map?", ("CHANGE MAP", NextMap), ("CANCEL", null));
            return;
        }
        NextMap();
    }

    /// <summary>The next sandbox map: the layout is cleared (money back) and the world replaced, graded and scored.</summary>
    public void NextMap()
    {
        index = (index + 1) % Maps.Length;
        Builder.nullableInstance?.Clear(true);
        var loader = LevelLoaderHandler.Instance;
        loader?.DestroyCurrentLoadedLevel();
        UIIngameCanvas.instance?.SetDefault();
        UnitController.instance?.RefreshChar();
        loader?.LoadWorldByName(Maps[index]);
        ProfileStore.SetString(PreferenceKeys.NAME_WORLD, Maps[index]);
        ShowIcon();
        Menus.SelectMaps.SetColor();
    }

    private void ShowIcon()
    {
        for (int i = 0; i < iconMaps.Length; i++) iconMaps[i].SetActive(i == index);
        if (mapName != null) mapName.Value = Maps[index];
    }

    // ---- the rating prompt ----------------------------------------------------------------------

    /// <summary>Counts a finished battle; every eighth one asks for a rating until the player has rated.</summary>
    public void CheckShowRate()
    {
        if (RateTheGame != 0) return;
        int count = PlayCountForRate + 1;
        if (count >= PROMPT_EVERY) { _rateScreen?.SetActive(true); count = 0; }
        PlayCountForRate = count;
    }

    public void StarSelect(int n)
    {
        starCount = n;
        for (int i = 0; i < stars.Length; i++) stars[i].SetActive(i < n);
    }

    public void RateNow()
    {
        RateTheGame = 1;
        if (starCount >= 4) PlatformServices.Current.OpenStoreRating();
        _rateScreen?.SetActive(false);
    }

    public void RateLater() => _rateScreen?.SetActive(false);
}
