using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>The game's synthesised clips and the numbered lists of the audio manager.</summary>
public static class Sounds
{
    // Clips are read-only once made, so every runtime shares them.
    private static readonly Lazy<AudioClip> _war = new(() => SoundSynth.WarCry(0));
    public static AudioClip WarCry() => _war.Value;

    /// <summary>Fills the music, effect and unit lists by their numbers.</summary>
    /// <param name="withMusic">Music takes a while to render: a runtime that plays no sound (headless battles) keeps empty music slots.</param>
    public static void Fill(AudioManager manager, bool withMusic = true)
    {
        manager.bgmClip = withMusic
            ? new AudioClip?[]
            {
                SoundSynth.Music(MusicMood.Epic),     // 0: DeathValley, Asia
                SoundSynth.Music(MusicMood.Battle),   // 1
                SoundSynth.Music(MusicMood.Menu),     // 2: menus and the calmer worlds
                SoundSynth.Music(MusicMood.Calm),     // 3: Volcano
            }
            : new AudioClip?[4];
        manager.fxClip = new AudioClip?[]
        {
            SoundSynth.Click(0),        // 0: unit button selected
            SoundSynth.Pop(0),          // 1: brush moved to a new cell
            SoundSynth.Fanfare(true),   // 2: sandbox result shown
            SoundSynth.WarCry(1),       // 3: battle starts
        };
        manager.unitClip = new AudioClip?[]
        {
            SoundSynth.Twang(0),        // 0: arrow, ballista, spear thrower
            SoundSynth.Gunshot(0),      // 1: gun fire
            SoundSynth.Gunshot(1),      // 2: bullet shot
            SoundSynth.CannonBoom(0),   // 3: cannon ball
            SoundSynth.Whoosh(0),       // 4: melee swing
            SoundSynth.Death(0),        // 5: death
            SoundSynth.Hurt(0),         // 6: hit taken
        };
    }
}
