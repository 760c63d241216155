/*
 * Gives static access to the running game's player profile through ProfileStore, with a fallback
 * for keys never written. The setters of Coin, PlayerRank and Username save first and then call
 * the subscribers held in PlayerDataListeners, so a handler that reads the property back finds the
 * new value stored. Unlocked bases and cannons are sets of ids packed into one string, which is
 * parsed for each question and rewritten whole for each addition. Apart from NAMES and the two
 * list converters, the members need a game running on the current thread and throw
 * InvalidOperationException without one.
 */
using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Profile;

/// <summary>
/// The player's profile values, each one key of the preference store read and written at the moment
/// of use (no cache), with change notifications for coins, rank and name.
/// </summary>
public static class PlayerData
{
    /// <summary>A pool of given names (one repeats, so 256 distinct).</summary>
    public static readonly IReadOnlyList<string> NAMES = Array.AsReadOnly(new[]
    {
        "Jack", "Oliver", "James", "Charlie", "Harris", "Lewis", "Leo", "Noah", "Alfie", "Rory", "Alexander", "Max",
        "Logan", "Lucas", "Harry", "Theo", "Thomas", "Brodie", "Archie", "Jacob", "Finlay", "Finn", "Daniel", "Joshua",
        "Oscar", "Arthur", "Hunter", "Ethan", "Mason", "Harrison", "Freddie", "Ollie", "Adam", "William", "Jaxon",
        "Aaron", "Cameron", "Liam", "George", "Jamie", "Callum", "Matthew", "Muhammad", "Caleb", "Nathan", "Tommy",
        "Carter", "Blake", "Andrew", "Luke", "Jude", "Angus", "Riley", "Luca", "Samuel", "Joseph", "David", "Isaac",
        "Ryan", "Hamish", "Sonny", "Arlo", "Arran", "Cole", "Robert", "Blair", "Dylan", "Louie", "Ruaridh", "Connor",
        "Benjamin", "Kai", "Michael", "Jackson", "Leon", "Cooper", "Louis", "Theodore", "Fraser", "Owen", "Reuben",
        "John", "Carson", "Innes", "Elijah", "Murray", "Grayson", "Aiden", "Aidan", "Cody", "Elliot", "Ben", "Henry",
        "Sam", "Alex", "Ellis", "Gabriel", "Jax", "Callan", "Ruairidh", "Frankie", "Lachlan", "Roman", "Brody", "Josh",
        "Sebastian", "Struan", "Evan", "Kyle", "Myles", "Calum", "Lochlan", "Jayden", "Lyle", "Robbie", "Calvin",
        "Corey", "Jaxson", "Christopher", "Teddy", "Eli", "Marcus", "Parker", "Tyler", "Euan", "Hudson", "Joey",
        "Austin", "Zac", "Dominic", "Kayden", "Zack", "Harvey", "Rowan", "Hugo", "Edward", "Fergus", "Finley",
        "Patrick", "Cillian", "Conor", "Olivia", "Emily", "Isla", "Sophie", "Ella", "Ava", "Amelia", "Grace", "Freya",
        "Charlotte", "Jessica", "Lucy", "Ellie", "Sophia", "Aria", "Lily", "Harper", "Mia", "Rosie", "Millie", "Evie",
        "Eilidh", "Ruby", "Willow", "Anna", "Maisie", "Hannah", "Eva", "Chloe", "Mila", "Orla", "Isabella", "Ivy",
        "Emma", "Georgia", "Poppy", "Robyn", "Daisy", "Zara", "Gracie", "Holly", "Skye", "Esme", "Sofia", "Erin",
        "Hallie", "Molly", "Ayla", "Emilia", "Layla", "Katie", "Sienna", "Niamh", "Alice", "Amber", "Bonnie", "Maya",
        "Zoe", "Ada", "Hollie", "Bella", "Luna", "Thea", "Rose", "Abigail", "Summer", "Callie", "Hope", "Lexi", "Iona",
        "Elsie", "Leah", "Scarlett", "Julia", "Violet", "Myla", "Harley", "Eve", "Imogen", "Elizabeth", "Cora",
        "Florence", "Georgie", "Lilly", "Matilda", "Mirren", "Phoebe", "Rowan", "Lola", "Aurora", "Evelyn", "Brooke",
        "Clara", "Lucie", "Sadie", "Cara", "Darcy", "Nova", "Penelope", "Abbie", "Aila", "Ailsa", "Aoife", "Lottie",
        "Lyla", "Maria", "Alba", "Arya", "Eden", "Lucia", "Penny", "Remi", "Flora", "Heidi", "Mollie", "Sarah"
    });

    /// <summary>
    /// Looked up at each use through the current runtime, so subscribing, unsubscribing and raising
    /// touch the subscribers of that game alone: a handler added in one game is not called by a
    /// write in another. Without a running game even an unsubscribe throws.
    /// </summary>
    private static PlayerDataListeners Listeners => Runtime.Current?.Local<PlayerDataListeners>()
        ?? throw new InvalidOperationException("No game is running on this thread.");

    /// <summary>Raised after a write of <see cref="Coin"/>, with the new value.</summary>
    public static event Action<long> OnCoinChange { add => Listeners.Coin.Add(value); remove => Listeners.Coin.Remove(value); }
    /// <summary>Raised after a write of <see cref="PlayerRank"/>, with the new value.</summary>
    public static event Action<int> OnRankChange { add => Listeners.Rank.Add(value); remove => Listeners.Rank.Remove(value); }
    /// <summary>Raised after a write of <see cref="Username"/>, with the new value.</summary>
    public static event Action<string> OnUsernameChange { add => Listeners.Username.Add(value); remove => Listeners.Username.Remove(value); }

    /// <summary>Stored as a 32-bit float: whole numbers beyond 2^24 lose precision; reading truncates toward zero.</summary>
    public static long Coin
    {
        get => (long)ProfileStore.GetFloat(PreferenceKeys.COIN, 0f);
        // Handlers receive the long as it was passed in, not the value read back from the float:
        // 16777217 is raised unchanged but stored as 16777216. The event is raised even when the
        // new value equals the old one.
        set { ProfileStore.SetFloat(PreferenceKeys.COIN, value); PlayerDataListeners.Raise(Listeners.Coin, value); }
    }

    /// <summary>
    /// Written as given, with no range check and no notification, so code that displays one of
    /// these levels has to read it again to see a change.
    /// </summary>
    public static int GameLevel { get => Int(PreferenceKeys.GAME_LEVEL, 0); set => ProfileStore.SetInt(PreferenceKeys.GAME_LEVEL, value); }
    public static int DamageLevel { get => Int(PreferenceKeys.DAMAGE_LEVEL, 0); set => ProfileStore.SetInt(PreferenceKeys.DAMAGE_LEVEL, value); }
    public static int HPLevel { get => Int(PreferenceKeys.HP_LEVEL, 0); set => ProfileStore.SetInt(PreferenceKeys.HP_LEVEL, value); }
    public static int OfflineEarningsLevel { get => Int(PreferenceKeys.OFFLINE_EARNINGS_LEVEL, 0); set => ProfileStore.SetInt(PreferenceKeys.OFFLINE_EARNINGS_LEVEL, value); }
    /// <summary>
    /// Reads 1 while absent, as GameControl does, unlike the levels above; a stored 0 is therefore
    /// different from a key never written.
    /// </summary>
    public static int GameSoundAndMusic { get => Int(PreferenceKeys.GAME_SOUND_AND_MUSIC, 1); set => ProfileStore.SetInt(PreferenceKeys.GAME_SOUND_AND_MUSIC, value); }
    public static int GameControl { get => Int(PreferenceKeys.GAME_CONTROL, 1); set => ProfileStore.SetInt(PreferenceKeys.GAME_CONTROL, value); }

    /// <summary>Stored as a 32-bit float, converted like <see cref="Coin"/>.</summary>
    public static long PlayerRankScore
    {
        // The fallback is 1, where Coin has 0, and a write raises no event.
        get => (long)ProfileStore.GetFloat(PreferenceKeys.PLAYER_RANK_SCORE, 1f);
        set => ProfileStore.SetFloat(PreferenceKeys.PLAYER_RANK_SCORE, value);
    }

    public static int PlayerRank
    {
        get => Int(PreferenceKeys.PLAYER_RANK, 1000);
        // If a handler throws, the rank is already saved, but the handlers after it are not called
        // and the exception reaches the code that set the rank.
        set { ProfileStore.SetInt(PreferenceKeys.PLAYER_RANK, value); PlayerDataListeners.Raise(Listeners.Rank, value); }
    }

    public static int PlayerScore { get => Int(PreferenceKeys.PLAYER_SCORE, 0); set => ProfileStore.SetInt(PreferenceKeys.PLAYER_SCORE, value); }

    /// <summary>A set of integers in the list encoding ("0" while absent).</summary>
    public static string UnlockedTankBases { get => ProfileStore.GetString(PreferenceKeys.UNLOCKED_TANK_BASES, "0"); set => ProfileStore.SetString(PreferenceKeys.UNLOCKED_TANK_BASES, value); }
    /// <summary>
    /// The fallback "0" parses to a set holding id 0, so a new profile has cannon 0 unlocked
    /// without anything being written.
    /// </summary>
    public static string UnlockedTankCannons { get => ProfileStore.GetString(PreferenceKeys.UNLOCKED_TANK_CANNONS, "0"); set => ProfileStore.SetString(PreferenceKeys.UNLOCKED_TANK_CANNONS, value); }
    public static string DailyReward { get => ProfileStore.GetString(PreferenceKeys.DAILY_REWARD, "2017:12:20:0"); set => ProfileStore.SetString(PreferenceKeys.DAILY_REWARD, value); }

    public static string Username
    {
        // "YOU" is only handed back, not stored, so the key stays absent until a name is set.
        get => ProfileStore.GetString(PreferenceKeys.USERNAME, "YOU");
        set { ProfileStore.SetString(PreferenceKeys.USERNAME, value); PlayerDataListeners.Raise(Listeners.Username, value); }
    }

    /// <summary>
    /// Falls back to 0, the same id the fallback of UnlockedTankBases holds, so a new profile
    /// starts with an unlocked base selected. Changing either default means changing both; the
    /// cannon pair works alike.
    /// </summary>
    public static int CurrentBase { get => Int(PreferenceKeys.CURRENT_BASE, 0); set => ProfileStore.SetInt(PreferenceKeys.CURRENT_BASE, value); }
    public static int CurrentCannon { get => Int(PreferenceKeys.CURRENT_CANNON, 0); set => ProfileStore.SetInt(PreferenceKeys.CURRENT_CANNON, value); }

    /// <summary>
    /// Parses the stored list at each call, so an id added by AddNewBase is seen at once. In a loop
    /// over many ids, parsing once with GetListIntListFromString saves the repeated work.
    /// </summary>
    public static bool IsBaseUnlocked(int id) => GetListIntListFromString(UnlockedTankBases).Contains(id);
    public static bool IsCannonUnlocked(int id) => GetListIntListFromString(UnlockedTankCannons).Contains(id);

    /// <summary>
    /// Reads the whole list, adds the id and writes it all back: with "0" stored, adding 3 saves
    /// "0:3". An id already held still causes a write.
    /// </summary>
    public static void AddNewBase(int id) => UnlockedTankBases = WithAdded(UnlockedTankBases, id);
    public static void AddNewCannon(int id) => UnlockedTankCannons = WithAdded(UnlockedTankCannons, id);

    /// <summary>Decimal numbers separated by ":"; pieces that are not numbers are skipped, repeats dropped, first-seen order kept.</summary>
    public static List<int> GetListIntListFromString(string text)
    {
        // A new list for each call, so callers may change it without touching the profile;
        // WithAdded relies on this.
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        // AllowLeadingSign alone means "-2" is read but " 2" with a space is skipped, as is a
        // number too large for an int. For example "3:x:3:1" gives 3, 1.
        foreach (var piece in text.Split(':'))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && !list.Contains(v)) list.Add(v);
        return list;
    }

    /// <summary>The numbers joined with ":" (the empty set is the empty string).</summary>
    public static string GetStringFromListInt(IEnumerable<int> list) =>
        string.Join(':', list.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static string WithAdded(string stored, int id)
    {
        // Parsing and joining again also tidies the text: "0:x:0" with 2 added becomes "0:2".
        var set = GetListIntListFromString(stored);
        if (!set.Contains(id)) set.Add(id);
        return GetStringFromListInt(set);
    }

    private static int Int(string key, int absent) => ProfileStore.GetInt(key, absent);
}
