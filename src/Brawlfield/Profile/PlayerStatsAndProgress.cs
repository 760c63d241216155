using Brawlfield.Engine;

namespace Brawlfield.Profile;

/// <summary>The campaign progress: which level is open and which one is being played.</summary>
public static class PlayerStatsAndProgress
{
    public const string PROGRESS_KEY = PreferenceKeys.PROGRESS;
    public const string CURRENT_LVL_KEY = PreferenceKeys.CURRENT_LEVEL;

    /// <summary>
    /// Highest campaign level index the player may play; level n is open while this is at least n.
    /// A stored value out of range reads as the nearest one in range (0 to the number of levels: level 1
    /// is always open), so no profile value can lock the player out.
    /// </summary>
    public static int P_CompletedLevels
    {
        get => InRange(ProfileStore.GetInt(PROGRESS_KEY, 0));
        set => ProfileStore.SetInt(PROGRESS_KEY, value);
    }

    /// <summary>
    /// The level being played or last chosen (read within range like the progress). Setting a level
    /// beyond the progress opens it; the progress never goes down here, also not over what another
    /// copy of the game running on the same profile has saved meanwhile.
    /// </summary>
    public static int P_CurrentLevel
    {
        get => InRange(ProfileStore.GetInt(CURRENT_LVL_KEY, 0));
        set
        {
            // The save merges with the file and reads it back, so the progress compared is the one on disk.
            ProfileStore.SetInt(CURRENT_LVL_KEY, value);
            if (value > P_CompletedLevels) P_CompletedLevels = value;
        }
    }

    private static int InRange(int level) => Math.Clamp(level, 0, Campaign.ZUNT_Constants.P_NumberOfLevels);

    public static void SetCurrentLevel(int newLevel)
    {
        Log.Info("Setting newLevel: " + newLevel);
        P_CurrentLevel = newLevel;
    }

    /// <summary>After a won level: the next one becomes current, which opens it.</summary>
    public static void NextLevel()
    {
        Log.Info("NextLevel: incrementing Current level");
        P_CurrentLevel = P_CurrentLevel + 1;
    }
}
