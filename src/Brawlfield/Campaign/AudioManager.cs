using Brawlfield.Core;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>
/// The game's sound output: a music source and an effects source with their numbered clip lists,
/// and the numbered unit sounds that soldiers and weapons play on their own sources.
/// </summary>
public sealed class AudioManager : Component
{
    public const int ARROW_SOUND = 0, GUN_SOUND = 1, BULLET_SOUND = 2, CANNON_SOUND = 3, SWING_SOUND = 4, DEATH_SOUND = 5, HIT_SOUND = 6;

    /// <summary>The current runtime's audio manager, or null.</summary>
    public static AudioManager? instance => GameState.Instance<AudioManager>();

    public AudioSource? bgm;
    public AudioSource? fx;
    public AudioClip?[] bgmClip = Array.Empty<AudioClip?>();
    public AudioClip?[] fxClip = Array.Empty<AudioClip?>();
    public AudioClip?[] unitClip = Array.Empty<AudioClip?>();

    // The latest one created takes over.
    protected override void Awake() => Runtime!.Local<InstanceSlot<AudioManager>>().Value = this;

    protected override void OnDestroy() => GameState.Release(this);

    public void PlaySfx(int id) => fx?.PlayOneShot(fxClip[id]!);

    public void PlayBGM(int id)
    {
        if (bgm == null) return;
        bgm.Stop();
        bgm.Clip = bgmClip[id];
        bgm.Play();
    }

    public void MuteBGM() => bgm?.Stop();
    public void MuteSfx() => fx?.Stop();
}
