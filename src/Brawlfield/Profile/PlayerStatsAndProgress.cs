using Brawlfield.Engine;

namespace Brawlfield.Profile;

/// <summary>The campaign progress: which level is open and which one is being played.</summary>
public static class PlayerStatsAndProgress
{
    public const string PROGRESS_KEY = PreferenceKeys.PROGRESS;
    public const string CURRENT_LVL_KEY = PreferenceKeys.CURRENT_LEVEL;

    /// <summary>Highest campaign level index the player may play; level n is open while this is at least n.</summary>
    public static int P_CompletedLevels
    {
        get => ProfileStore.GetInt(PROGRESS_KEY, 0);
        set => ProfileStore.SetInt(PROGRESS_KEY, value);
    }

    /// <summary>The level being played or last chosen. Setting a level beyond the progress opens it (progress never goes down here).</summary>
    public static int P_CurrentLevel
    {
        get => ProfileStore.GetInt(CURRENT_LVL_KEY, 0);
        set
        {
            ProfileStore.SetInt(CURRENT_LVL_KEY, value);
            if (value > P_CompletedLevels) P_CompletedLevels = value;
        }
    }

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
