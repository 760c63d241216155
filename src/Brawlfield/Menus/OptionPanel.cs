using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// Titles the settings panel as a pause panel ("暂停", with back and resume) on a build or battle
/// screen, or as the settings ("设置") in the main menu, and re-applies the stored switches each time
/// it opens.
/// </summary>
public sealed class OptionPanel : Component
{
    public const string PAUSE_TITLE = "暂停", SETTINGS_TITLE = "设置";

    public Setting? settingPanel;
    public GameObject? backBtn, resumeBtn;
    public Text? topText;

    protected override void OnEnable()
    {
        var state = MainMenuHandler.Instance?.CurrentMenuState ?? MenuState.Main;
        if (state == MenuState.Main)
        {
            backBtn?.SetActive(false); resumeBtn?.SetActive(false);
            if (topText != null) topText.Value = SETTINGS_TITLE;
        }
        else
        {
            // The campaign's build screen pauses like the sandbox's.
            backBtn?.SetActive(true); resumeBtn?.SetActive(true);
            if (topText != null) topText.Value = PAUSE_TITLE;
        }
        if (settingPanel == null) return;
        settingPanel.Init();
        settingPanel.OnBGMToggleChanged(ProfileStore.GetInt(Setting.BGM_KEY, 0) != 0);
        settingPanel.OnSFXToggleChanged(ProfileStore.GetInt(Setting.SFX_KEY, 0) != 0);
        settingPanel.OnGraphicToggleChanged(ProfileStore.GetInt(Setting.GRAPHIC_KEY, 0) != 0);
        settingPanel.OnCameraShakeToggleChanged(ProfileStore.GetInt(Setting.CAMERA_SHAKE_KEY, 0) != 0);
        settingPanel.OnShowGrid(ProfileStore.GetInt(Setting.SHOW_GRID_KEY, 0) != 0);
    }
}
