using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The map selection screen of the sandbox: a carousel of the eight worlds, each card with a picture
/// rendered from the world itself; the centred world is the one played.
/// </summary>
public sealed class SelectMaps : Component
{
    public static SelectMaps? instance => Core.GameState.Instance<SelectMaps>();

    /// <summary>The worlds of the carousel, in card order.</summary>
    public static readonly string[] Worlds = { "DeathValley", "Beach", "NorthPole", "Asia", "SandAndOasis", "Volcano", "Frozen", "Arena" };

    public GameObject[] maps = Array.Empty<GameObject>();
    /// <summary>Element 1 names the centred card's world.</summary>
    public Text?[] mapsName = Array.Empty<Text?>();
    public ToggleClasses[] toggleClasses = Array.Empty<ToggleClasses>();
    public string nameWorld = "";
    public int id = 2;
    public PanZoom? panZoom;
    public GameObject? loadingPanel;
    /// <summary>The card in the centre.</summary>
    public int centre;
    /// <summary>Each card's caption; <see cref="mapsName"/> holds those of the centred card and its neighbours.</summary>
    public Text[] captions = Array.Empty<Text>();

    protected override void Awake()
    {
        if (!Core.GameState.Claim(this)) { Destroy(this); return; }
        if (!ProfileStore.HasKey(PreferenceKeys.NAME_WORLD)) ProfileStore.SetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
        nameWorld = ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
    }

    protected override void OnDestroy() => Core.GameState.Release(this);

    protected override void OnEnable()
    {
        nameWorld = ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
        int i = Array.IndexOf(Worlds, nameWorld);
        if (i >= 0) centre = i;
        UpdateName();
    }

    protected override void Update()
    {
        // The cards glide to their places around the centred one.
        float k = 1f - MathF.Exp(-14f * Time.UnscaledDeltaTime);
        for (int i = 0; i < maps.Length; i++)
        {
            var r = maps[i].GetComponent<UiRect>();
            if (r == null) continue;
            var target = new Vector2((i - centre) * ScaleMode.SPAN, 0);
            r.AnchoredPosition = Vector2.Lerp(r.AnchoredPosition, target, k);
            // The centred card and its neighbours are on show.
            maps[i].SetActive(Math.Abs(i - centre) <= 1);
        }
    }

    /// <summary>Moves the carousel one card on (+1) or back (-1), wrapping around.</summary>
    public void Shift(int by)
    {
        centre = Math.Clamp(centre + by, 0, Worlds.Length - 1);
        UpdateName();
    }

    private void UpdateName()
    {
        if (captions.Length != Worlds.Length) return;
        mapsName = new Text?[] { centre > 0 ? captions[centre - 1] : null, captions[centre], centre + 1 < captions.Length ? captions[centre + 1] : null };
    }

    /// <summary>Asks the renderer for a picture of each world for its card.</summary>
    public void RenderPictures(Image[] pictures)
    {
        var render = Runtime?.GetModule<RenderModule>();
        if (render == null) return;
        for (int i = 0; i < Worlds.Length && i < pictures.Length; i++)
        {
            var template = Resources.Load(LevelLoaderHandler.WORLDS_PATH_STRING + Worlds[i]);
            if (template == null) continue;
            var image = pictures[i];
            render.RequestSnapshot(template, 480, 300, pic => { if (image.IsAlive()) { image.Sprite = pic; image.Color = Color.White; } }, WorldPictures.View);
        }
    }

    /// <summary>Plays the centred world in the sandbox.</summary>
    public void PlayCampaginMode()
    {
        loadingPanel?.SetActive(true);
        MainMenuHandler.ShowLoading(() => panZoom?.TweenInit());
        nameWorld = mapsName.Length > 1 && mapsName[1] != null ? mapsName[1]!.Value : Worlds[centre];
        ProfileStore.SetString(PreferenceKeys.NAME_WORLD, nameWorld);
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        MainMenuHandler.Instance?.SandboxSelection(nameWorld);
        AudioManager.instance?.PlayBGM(id);
        SetColor();
        // The chosen unit card stays chosen and paints on the new world.
        Builder.nullableInstance?.Clear(true);
        UIController.instance?.SetSkyAndMaps();
    }

    /// <summary>Plays the stored world in the sandbox.</summary>
    public void PlaySanboxMode()
    {
        loadingPanel?.SetActive(true);
        MainMenuHandler.ShowLoading(() => panZoom?.TweenInit());
        nameWorld = ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
        LevelLoaderHandler.Instance?.DestroyCurrentLoadedLevel();
        MainMenuHandler.Instance?.SandboxSelection(nameWorld);
        SetColor();
        Builder.nullableInstance?.Clear(true);
        UIController.instance?.SetSkyAndMaps();
    }

    /// <summary>Grades the view and plays the music of the stored world; a name outside the table changes nothing.</summary>
    public static bool SetColor() => WorldGrading.Show(ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD));
}
