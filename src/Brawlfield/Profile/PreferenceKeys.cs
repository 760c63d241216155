namespace Brawlfield.Profile;

/// <summary>
/// Every key the game keeps in the preference store, with its type and the value a reader uses while
/// the key has never been written. Integers are 32-bit; 0/1 keys are switches.
/// </summary>
public static class PreferenceKeys
{
    // Campaign progress (PlayerStatsAndProgress).
    /// <summary>int, 0: highest open campaign level index.</summary>
    public const string PROGRESS = "PROGRESS";
    /// <summary>int, 0: campaign level being played.</summary>
    public const string CURRENT_LEVEL = "CURRENTLEVEL";

    /// <summary>string, written as <see cref="DEFAULT_WORLD"/> on first start: the selected world.</summary>
    public const string NAME_WORLD = "NameWorld";
    public const string DEFAULT_WORLD = "DeathValley";

    // Settings: int 0/1, 1 while absent.
    public const string BGM = "BGM";
    public const string SFX = "SFX";
    public const string GRAPHIC = "Graphic";
    public const string CAMERA_SHAKE = "CameraShake";
    public const string SHOW_GRID = "ShowGrid";

    // The options panel: a marker (absent until it has set its switches, then always 0) and four switches (0 while absent).
    public const string FIRST_OPEN_OPTION = "FirstOpenOption";
    public const string OPTION_SHAKE = "shake", OPTION_EFFECT = "effect", OPTION_SOUND = "sound", OPTION_MUSIC = "music";

    // The rating prompt: int, 0 while absent.
    public const string PLAY_COUNT_FOR_RATE = "PlayCountForRate";
    public const string RATE_THE_GAME = "RateTheGame";

    // The profile (PlayerData); defaults next to each property there.
    public const string COIN = "Coin", GAME_LEVEL = "GameLevel", DAMAGE_LEVEL = "DamageLevel", HP_LEVEL = "HPLevel",
        OFFLINE_EARNINGS_LEVEL = "OfflineEarningsLevel", GAME_SOUND_AND_MUSIC = "GameSoundAndMusic", GAME_CONTROL = "GameControl",
        PLAYER_RANK_SCORE = "PlayerRankScore", PLAYER_RANK = "PlayerRank", PLAYER_SCORE = "PlayerScore",
        UNLOCKED_TANK_BASES = "UnlockedTankBases", UNLOCKED_TANK_CANNONS = "UnlockedTankCannons", DAILY_REWARD = "DailyReward",
        USERNAME = "Username", CURRENT_BASE = "CurrentBase", CURRENT_CANNON = "CurrentCannon";
}
