using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>The game's synthesised clips and the numbered lists of the audio manager.</summary>
public static class Sounds
{
    // Clips are read-only once made, so every runtime shares them.
    private static readonly Lazy<AudioClip> WarClip = new(() => SoundRecipes.WarCry(0));
    public static AudioClip WarCry() => WarClip.Value;

    /// <summary>Fills the music, effect and unit lists by their numbers.</summary>
    /// <param name="withMusic">Music takes a while to render: a runtime that plays no sound (headless battles) keeps empty music slots.</param>
    public static void Fill(AudioManager manager, bool withMusic = true)
    {
        manager.bgmClip = withMusic
            ? new AudioClip?[]
            {
                MusicRecipes.Music(MusicMood.Epic),   // 0: DeathValley, Asia
                MusicRecipes.Music(MusicMood.Battle), // 1
                MusicRecipes.Music(MusicMood.Menu),   // 2: menus and the calmer worlds
                MusicRecipes.Music(MusicMood.Calm),   // 3: Volcano
            }
            : new AudioClip?[4];
        manager.fxClip = new AudioClip?[]
        {
            SoundRecipes.Click(0),      // 0: unit button selected
            SoundRecipes.Pop(0),        // 1: brush moved to a new cell
            MusicRecipes.Fanfare(true), // 2: sandbox result shown
            SoundRecipes.WarCry(1),     // 3: battle starts
        };
        manager.unitClip = new AudioClip?[]
        {
            SoundRecipes.Twang(0),      // 0: arrow, ballista, spear thrower
            SoundRecipes.Gunshot(0),    // 1: gun fire
            SoundRecipes.Gunshot(1),    // 2: bullet shot
            SoundRecipes.CannonBoom(0), // 3: cannon ball
            SoundRecipes.Whoosh(0),     // 4: melee swing
            SoundRecipes.Death(0),      // 5: death
            SoundRecipes.Hurt(0),       // 6: hit taken
        };
    }
}
