/*
 * Keeps four option switches in step with the profile store, the sound sources, the camera shake
 * and the panel's rows. Init loads the stored values and applies them; each toggle method flips
 * one value, applies all four and stores the changed one. Start runs Init the first time, and
 * later activations reload through OnEnable.
 */
using Brawlfield.Cameras;
using Brawlfield.Campaign;
using Brawlfield.Core;
using Brawlfield.Engine;
using Brawlfield.Profile;

namespace Brawlfield.Menus;

/// <summary>
/// The four-switch options panel (camera shake, effects, sound, music) with keys of its own. A
/// stored 1 is on and 0 off, so a restart restores what the player left; the first opening turns
/// all four on.
/// </summary>
public sealed class OptionController : Component
{
    /// <summary>
    /// Each row needs its off look as child 0 and its on look as child 1, because Show picks them
    /// by index.
    /// </summary>
    public Transform? screenShake, effectTrans, soundTrans, musicTrans;
    public Animator? screenShakeSwitch, effectSwitch, soundSwitch, musicSwitch;
    public bool shake, effect, sound, music;
    /// <summary>
    /// Set at the end of Init. Until then OnEnable does nothing, which leaves the first load to
    /// Start.
    /// </summary>
    public bool checkFirst;
    public screenShake? cameraShake;
    public AudioSource? bgm, sfx;

    protected override void Start() => Init();

    protected override void OnEnable() { if (checkFirst) Init(); }

    public void Init()
    {
        // References that are already set are kept. If there is no AudioManager these stay null,
        // and Apply skips them.
        bgm ??= AudioManager.instance?.bgm;
        sfx ??= AudioManager.instance?.fx;
        cameraShake ??= GameObject.FindObjectOfType<screenShake>();
        // The key's presence is the mark, not its value: storing 0 is enough to keep later
        // openings from turning everything on again.
        if (!ProfileStore.HasKey(PreferenceKeys.FIRST_OPEN_OPTION))
        {
            ProfileStore.SetInt(PreferenceKeys.FIRST_OPEN_OPTION, 0);
            SetState(true, PreferenceKeys.OPTION_SHAKE); SetState(true, PreferenceKeys.OPTION_EFFECT);
            SetState(true, PreferenceKeys.OPTION_SOUND); SetState(true, PreferenceKeys.OPTION_MUSIC);
        }
        shake = ProfileStore.GetInt(PreferenceKeys.OPTION_SHAKE, 1) != 0;
        effect = ProfileStore.GetInt(PreferenceKeys.OPTION_EFFECT, 1) != 0;
        sound = ProfileStore.GetInt(PreferenceKeys.OPTION_SOUND, 1) != 0;
        music = ProfileStore.GetInt(PreferenceKeys.OPTION_MUSIC, 1) != 0;
        Apply();
        checkFirst = true;
    }

    public void CameraShake() { shake = !shake; Apply(); SetState(shake, PreferenceKeys.OPTION_SHAKE); }
    public void Effect() { effect = !effect; Apply(); SetState(effect, PreferenceKeys.OPTION_EFFECT); }
    public void Sound() { sound = !sound; Apply(); SetState(sound, PreferenceKeys.OPTION_SOUND); }
    public void Music() { music = !music; Apply(); SetState(music, PreferenceKeys.OPTION_MUSIC); }

    /// <summary>
    /// Pushes all four values out without storing them, so Init can call it too. Missing targets
    /// are skipped, but Game.sfx is set in any case.
    /// </summary>
    private void Apply()
    {
        if (cameraShake != null) cameraShake.Enabled = shake;
        if (sfx != null) sfx.Enabled = sound;
        Game.sfx = sound;
        if (bgm != null) bgm.Enabled = music;
        Show(screenShake, screenShakeSwitch, shake);
        Show(effectTrans, effectSwitch, effect);
        Show(soundTrans, soundSwitch, sound);
        Show(musicTrans, musicSwitch, music);
    }

    /// <summary>
    /// A row with fewer than two children is left alone, while the knob still plays its state.
    /// </summary>
    private static void Show(Transform? row, Animator? knob, bool state)
    {
        if (row != null && row.ChildCount > 1)
        {
            row.GetChild(0).GameObject.SetActive(!state);
            row.GetChild(1).GameObject.SetActive(state);
        }
        knob?.Play(state ? "On" : "Off");
    }

    public static void SetState(bool state, string name) => ProfileStore.SetInt(name, state ? 1 : 0);
}
