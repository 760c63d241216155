/*
 * Start runs Init once, which finds the scene objects to control, reads the five switches from the
 * profile, applies them and subscribes one handler per toggle. From then on a toggle change enters
 * its handler, which updates the matching field, passes the state to its target or to a flag on
 * Game, and ends in Switched to redraw the row and save. Show draws a switch for both paths, so
 * the look after loading and after a click follows the same rules.
 */
using System.Numerics;
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The settings panel: music, sound effects, post-processing, camera shake and the placement grid.
/// A change applies at once and is written to the player's profile (1 on, 0 off; absent is on).
/// </summary>
public sealed class Setting : Component
{
    public const string BGM_KEY = PreferenceKeys.BGM, SFX_KEY = PreferenceKeys.SFX, GRAPHIC_KEY = PreferenceKeys.GRAPHIC,
        CAMERA_SHAKE_KEY = PreferenceKeys.CAMERA_SHAKE, SHOW_GRID_KEY = PreferenceKeys.SHOW_GRID;

    public Toggle? bgmToggle, sfxToggle, graphicToggle, cameraShakeToggle, showGridToggle;
    public bool bgmEnabled, sfxEnabled, graphicEnabled, cameraShakeEnabled, showGridEnabled;
    public screenShake? cameraShake;
    public PostProcessing? colorGrading;
    public AudioSource? bgm, sfx;
    /// <summary>Rows of the switches: child 0 shows while off, child 1 while on.</summary>
    public Transform? screenShakeTrans, graphicTrans, sfxTrans, bgmTrans, showGridTrans;
    /// <summary>The knobs of the switches.</summary>
    public UiRect? screenShakeSwitch, graphicSwitch, sfxSwitch, bgmSwitch, showGridSwitch;
    /// <summary>
    /// Knob positions for the two states; a switch slides 90 units between x = -20 and x = 70.
    /// </summary>
    public Vector3 on = new(70, 0, 0), off = new(-20, 0, 0);

    private bool _started;

    protected override void Start() => Init();

    /// <summary>Reads the five switches (absent is on), writes them back, applies them and hooks the toggles.</summary>
    public void Init()
    {
        // A second run would subscribe every handler again, so each click would be handled twice.
        if (_started) return;
        _started = true;
        FindTargets();
        bgmEnabled = Read(BGM_KEY); sfxEnabled = Read(SFX_KEY); graphicEnabled = Read(GRAPHIC_KEY);
        cameraShakeEnabled = Read(CAMERA_SHAKE_KEY); showGridEnabled = Read(SHOW_GRID_KEY);
        // After this each key holds an explicit 1 or 0, even on a first run where nothing was
        // stored.
        SaveState(BGM_KEY, bgmEnabled); SaveState(SFX_KEY, sfxEnabled); SaveState(GRAPHIC_KEY, graphicEnabled);
        SaveState(CAMERA_SHAKE_KEY, cameraShakeEnabled); SaveState(SHOW_GRID_KEY, showGridEnabled);
        Game.sfx = sfxEnabled;
        Game.showGrid = showGridEnabled;
        if (colorGrading != null) colorGrading.Enabled = graphicEnabled;
        if (cameraShake != null) cameraShake.Enabled = cameraShakeEnabled;
        if (bgm != null) bgm.Enabled = bgmEnabled;
        if (sfx != null) sfx.Enabled = sfxEnabled;
        Hook(bgmToggle, bgmEnabled, OnBGMToggleChanged, bgmTrans, bgmSwitch);
        Hook(sfxToggle, sfxEnabled, OnSFXToggleChanged, sfxTrans, sfxSwitch);
        Hook(graphicToggle, graphicEnabled, OnGraphicToggleChanged, graphicTrans, graphicSwitch);
        Hook(cameraShakeToggle, cameraShakeEnabled, OnCameraShakeToggleChanged, screenShakeTrans, screenShakeSwitch);
        Hook(showGridToggle, showGridEnabled, OnShowGridToggleChanged, showGridTrans, showGridSwitch);
        // Requested whatever the music switch says; the switch acts only through the source's
        // Enabled, set above.
        AudioManager.instance?.PlayBGM(2);
    }

    /// <summary>The audio sources, the screen grading and the screen shake of the scene, unless set.</summary>
    private void FindTargets()
    {
        // Only empty fields are filled, so targets assigned beforehand win. The handlers call this
        // again, which lets a target that was missing during Init be picked up at the next change.
        var audio = AudioManager.instance;
        bgm ??= audio?.bgm;
        sfx ??= audio?.fx;
        colorGrading ??= Camera.Main?.GetComponent<PostProcessing>();
        cameraShake ??= GameObject.FindObjectOfType<screenShake>();
    }

    /// <summary>
    /// Only 1 counts as on: a stored 2 reads as off, and Init then writes it back as 0.
    /// </summary>
    private static bool Read(string key) => ProfileStore.GetInt(key, 1) == 1;

    private void Hook(Toggle? toggle, bool state, Action<bool> handler, Transform? row, UiRect? knob)
    {
        Show(row, knob, state);
        if (toggle == null) return;
        // The state is set silently and before subscribing, so loading the settings does not run
        // the handlers. The row is drawn above even when there is no toggle.
        toggle.SetIsOnWithoutNotify(state);
        toggle.ValueChanged += handler;
    }

    public void OnBGMToggleChanged(bool isOn)
    {
        bgmEnabled = isOn;
        FindTargets();
        if (bgm != null) bgm.Enabled = isOn;
        Switched(bgmToggle, bgmTrans, bgmSwitch, BGM_KEY, isOn);
    }

    public void OnSFXToggleChanged(bool isOn)
    {
        sfxEnabled = isOn;
        FindTargets();
        if (sfx != null) sfx.Enabled = isOn;
        // The sound switch has two outputs, the audio source and this shared flag; keep both in
        // step, as Init does.
        Game.sfx = isOn;
        Switched(sfxToggle, sfxTrans, sfxSwitch, SFX_KEY, isOn);
    }

    public void OnGraphicToggleChanged(bool isOn)
    {
        graphicEnabled = isOn;
        FindTargets();
        if (colorGrading != null) colorGrading.Enabled = isOn;
        Switched(graphicToggle, graphicTrans, graphicSwitch, GRAPHIC_KEY, isOn);
    }

    public void OnCameraShakeToggleChanged(bool isOn)
    {
        cameraShakeEnabled = isOn;
        FindTargets();
        if (cameraShake != null) cameraShake.Enabled = isOn;
        Switched(cameraShakeToggle, screenShakeTrans, screenShakeSwitch, CAMERA_SHAKE_KEY, isOn);
    }

    /// <summary>The grid flag; outside a battle the field's grid and middle wall follow it at once.</summary>
    public void OnShowGridToggleChanged(bool isOn)
    {
        showGridEnabled = isOn;
        Game.showGrid = isOn;
        // The pattern also matches when there is no StartManager. During a battle only the flag
        // changes here.
        if (StartManager.Instance is not { Playing: true }) Combat.YouAreAllFreeNow.instance?.SwitchGround(isOn);
        Switched(showGridToggle, showGridTrans, showGridSwitch, SHOW_GRID_KEY, isOn);
    }

    /// <summary>The grid switch's look only.</summary>
    public void OnShowGrid(bool isOn)
    {
        Show(showGridTrans, showGridSwitch, isOn);
        // Set silently, since a notification would run OnShowGridToggleChanged and change the flag
        // and the stored setting.
        showGridToggle?.SetIsOnWithoutNotify(isOn);
    }

    private void Switched(Toggle? toggle, Transform? row, UiRect? knob, string key, bool isOn)
    {
        // Keeps the toggle in line when a handler is called from code; a notifying set could enter
        // the same handler again.
        toggle?.SetIsOnWithoutNotify(isOn);
        Show(row, knob, isOn);
        SaveState(key, isOn);
    }

    private void Show(Transform? row, UiRect? knob, bool isOn)
    {
        // Needs both pictures; a row with fewer than two children is left as it is.
        if (row != null && row.ChildCount > 1)
        {
            row.GetChild(0).GameObject.SetActive(!isOn);
            row.GetChild(1).GameObject.SetActive(isOn);
        }
        if (knob != null)
        {
            var to = isOn ? on : off;
            var tween = knob.GameObject.GetComponent<UiTween>();
            // The slide is used only for a knob that has a tween and is active in the hierarchy;
            // otherwise the knob is put straight at its end position.
            if (tween != null && knob.GameObject.ActiveInHierarchy)
            {
                tween.Rewind();
                // The slide starts from the opposite end, not from where the knob is now:
                // switching on runs from -20 to 70.
                tween.From = isOn ? off : on; tween.To = to;
                tween.PlayForward();
            }
            else knob.AnchoredPosition = new Vector2(to.X, to.Y);
        }
    }

    public static void SaveState(string key, bool state) => ProfileStore.SetInt(key, state ? 1 : 0);
}
