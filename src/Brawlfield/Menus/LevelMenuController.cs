/*
 * Builds the campaign's level buttons once, on the first enable that has a template, and returns
 * to the first tab on every enable. TabLevel switches pages and headers, then OpenAnim restarts
 * the pop-in tweens and refreshes the locks. A click goes to MainMenuHandler.LoadLevel, which
 * checks progress itself, so the look set here is not the only gate.
 */
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The campaign level menu: 36 level buttons on 6 tab pages of 6; a button opens when the player's
/// progress ("PROGRESS") reaches its level.
/// </summary>
public sealed class LevelMenuController : Component
{
    public const int BUTTONS = 36, PER_PAGE = 6;

    public List<BtnLevel> btnLevels = new();
    public GameObject? levelCampaign;
    public Transform[] pages = Array.Empty<Transform>();
    public Transform[] contentClass = Array.Empty<Transform>();
    /// <summary>Pictures of the levels' worlds, by world name (filled as they are rendered).</summary>
    public Func<int, Texture?>? preview;

    private bool _built;

    protected override void OnEnable()
    {
        if (!_built) Init();
        TabLevel(0);
    }

    public void Init()
    {
        // Without a template _built stays false, so a later enable tries again.
        if (_built || levelCampaign == null) return;
        _built = true;
        for (int id = 0; id < BUTTONS; id++)
        {
            // Ids 0 to 5 go to page 0 and 30 to 35 to page 5, so pages needs at least six entries.
            var page = pages[id / PER_PAGE];
            var copy = Instantiate(levelCampaign, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, page);
            copy.SetActive(true);
            var button = copy.GetComponent<BtnLevel>()!;
            button.Init(id);
            // A fresh variable per pass; capturing id itself would leave every button loading
            // level 36, the loop's final value.
            int level = id;
            button.SetActionBtn(() => MainMenuHandler.Instance?.LoadLevel(level, "Viking"));
            btnLevels.Add(button);
        }
        CheckUnlockLevel();
    }

    /// <summary>
    /// Everything is switched off before k is switched on, so a k past the end leaves no page
    /// shown.
    /// </summary>
    public void TabLevel(int k)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].GameObject.SetActive(false);
            if (i < contentClass.Length) Look(contentClass[i], selected: false);
        }
        if (k < pages.Length) pages[k].GameObject.SetActive(true);
        if (k < contentClass.Length) Look(contentClass[k], selected: true);
        OpenAnim();
    }

    private static void Look(Transform header, bool selected)
    {
        if (header.ChildCount > 0) header.GetChild(0).GameObject.SetActive(!selected);
        if (header.ChildCount > 1) header.GetChild(1).GameObject.SetActive(selected);
    }

    /// <summary>The buttons pop in one after another (0.15 s apart on a page), then the locks are refreshed.</summary>
    public void OpenAnim()
    {
        foreach (var page in pages)
            for (int j = 0; j < page.ChildCount; j++)
                {
                var child = page.GetChild(j);
                if (child.ChildCount == 0 || child.GetChild(0).GameObject.GetComponent<UiTween>() is not { } tween) continue;
                tween.Rewind();
                // The delay restarts on each page: its first button waits 0 s, its sixth 0.75 s.
                tween.Delay = 0.15f * j;
                tween.PlayForward();
            }
        CheckUnlockLevel();
    }

    /// <summary>
    /// Only opens buttons and never locks one again; a progress of 2 opens ids 0, 1 and 2. A null
    /// preview leaves the button's picture as it was.
    /// </summary>
    public void CheckUnlockLevel()
    {
        int progress = ProfileStore.GetInt(PreferenceKeys.PROGRESS, 0);
        foreach (var b in btnLevels)
        {
            if (b.IDBtn > progress) continue;
            b.UpdateRender(true);
            if (preview?.Invoke(b.IDBtn) is { } pic && b.inGamePreview != null) b.inGamePreview.Sprite = pic;
        }
    }
}
