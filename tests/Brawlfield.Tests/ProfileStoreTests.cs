/*
 * Checks the player profile: campaign progress, unlocked parts, coins, names and the chosen world,
 * as read through static classes that work on whichever runtime is current. A test therefore
 * builds a host first, which makes its runtime current, and then reads or writes the static
 * properties. Some tests use the host's own preferences. Others open a store on a temporary file,
 * to check what survives a restart, a truncated file or a single malformed entry. Two of those
 * also load the game scene, to see that the stored or default world is the one that gets built.
 */
using Brawlfield.Campaign;
using Brawlfield.Content.Worlds;
using Brawlfield.Menus;
using Brawlfield.Profile;

namespace Brawlfield.Tests;

public class ProfileStoreTests
{
    /// <summary>
    /// The profile classes take no host argument, so MakeCurrent has to run before a test touches
    /// them; otherwise they would not be looking at this host's preferences. A null store leaves
    /// the choice of preferences to the host.
    /// </summary>
    private static HeadlessHost Host(PreferenceStore? store = null)
    {
        var host = new HeadlessHost(preferences: store);
        host.Runtime.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Each call names a new folder, using eight hex digits of a fresh GUID, so tests do not meet
    /// each other's files. Nothing is created here: a test that writes the file itself must create
    /// the folder first. Call it once and keep the result, since a second call gives a different
    /// path.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "brawlfield-profile-" + Guid.NewGuid().ToString("N")[..8], "preferences.json");

    [Fact]
    public void A_fresh_profile_reads_the_documented_defaults()
    {
        // Here _ is a real variable, not a discard, so the host lives until the test method ends.
        using var _ = Host();
        Assert.Equal(0, PlayerStatsAndProgress.P_CompletedLevels);
        Assert.Equal(0, PlayerStatsAndProgress.P_CurrentLevel);
        Assert.Equal(1000, PlayerData.PlayerRank);
        Assert.Equal("YOU", PlayerData.Username);
        Assert.Equal(1, PlayerData.PlayerRankScore);
        Assert.Equal(1, PlayerData.GameSoundAndMusic);
        Assert.Equal(1, PlayerData.GameControl);
        Assert.Equal("2017:12:20:0", PlayerData.DailyReward);
        Assert.True(PlayerData.IsBaseUnlocked(0));
        Assert.False(PlayerData.IsCannonUnlocked(1));
        Assert.Equal(257, PlayerData.NAMES.Count);
        // 257 entries with 256 distinct ones means that exactly one name occurs twice; removing
        // the duplicate would break the count above.
        Assert.Equal(256, PlayerData.NAMES.Distinct().Count());
        // The chosen world defaults to DeathValley and is written on first use.
        Assert.False(ProfileStore.HasKey(PreferenceKeys.NAME_WORLD));
        // Reading this property is what stores the key, so the HasKey check has to come before it.
        Assert.Equal("DeathValley", WorldChoice.NameWorld);
        Assert.Equal("DeathValley", ProfileStore.GetString(PreferenceKeys.NAME_WORLD, ""));
    }

    [Fact]
    public void Progress_only_rises_through_the_current_level()
    {
        using var _ = Host();
        PlayerStatsAndProgress.P_CompletedLevels = 2;
        // Completed goes from 2 to 5 along with the current level. Going back to level 1 below
        // moves only the current level, and 19 followed by NextLevel takes both to 20.
        PlayerStatsAndProgress.SetCurrentLevel(5);
        Assert.Equal((5, 5), (PlayerStatsAndProgress.P_CurrentLevel, PlayerStatsAndProgress.P_CompletedLevels));
        PlayerStatsAndProgress.SetCurrentLevel(1);
        Assert.Equal((1, 5), (PlayerStatsAndProgress.P_CurrentLevel, PlayerStatsAndProgress.P_CompletedLevels));
        PlayerStatsAndProgress.SetCurrentLevel(19);
        PlayerStatsAndProgress.NextLevel();
        Assert.Equal((20, 20), (PlayerStatsAndProgress.P_CurrentLevel, PlayerStatsAndProgress.P_CompletedLevels));
    }

    [Fact]
    public void Integer_sets_skip_bad_pieces_and_repeats_and_write_back_clean()
    {
        using var _ = Host();
        // Split at the colons this gives 3, x, 3, 7 and an empty last piece. The x and the empty
        // piece are not numbers and the second 3 is a repeat, which leaves 3 and 7 in order of
        // first appearance.
        Assert.Equal([3, 7], PlayerData.GetListIntListFromString("3:x:3:7:"));
        Assert.Equal("3:7", PlayerData.GetStringFromListInt([3, 7]));
        Assert.Equal("", PlayerData.GetStringFromListInt([]));
        Assert.Empty(PlayerData.GetListIntListFromString(""));
        PlayerData.AddNewBase(4);
        // The 0 comes from the default set, in which base 0 is already unlocked.
        Assert.Equal("0:4", PlayerData.UnlockedTankBases);
        PlayerData.UnlockedTankCannons = "3:x:3:7:";
        // 7 is already in the set, so nothing new is unlocked, yet the stored text ends up without
        // the x, the repeated 3 and the trailing colon.
        PlayerData.AddNewCannon(7);
        Assert.Equal("3:7", PlayerData.UnlockedTankCannons);
    }

    [Fact]
    public void Coins_are_stored_as_floats_and_writes_notify_after_storing()
    {
        using var _ = Host();
        // 2^24 + 1 = 16777217 is the first whole number a 32-bit float cannot hold; it rounds to
        // 16777216, so one coin is lost on the way through the store.
        PlayerData.Coin = (1L << 24) + 1;
        Assert.Equal(1L << 24, PlayerData.Coin);
        var seen = new List<string>();
        // The handler reads the property back while it is being notified. "Ada/Ada" can only come
        // out if the new name was stored before the event was raised.
        void OnName(string name) => seen.Add(name + "/" + PlayerData.Username);
        PlayerData.OnUsernameChange += OnName;
        PlayerData.Username = "Ada";
        PlayerData.OnUsernameChange -= OnName;
        PlayerData.Username = "Bo";
        // Only one entry is expected, because the handler was removed before "Bo" was written.
        Assert.Equal(["Ada/Ada"], seen);
        long coins = 0; int rank = 0;
        PlayerData.OnCoinChange += c => coins = c;
        PlayerData.OnRankChange += r => rank = r;
        PlayerData.Coin = 42; PlayerData.PlayerRank = 7;
        Assert.Equal((42L, 7), (coins, rank));
    }

    [Fact]
    public void Values_persist_across_a_restart_on_the_same_file()
    {
        var file = TempFile();
        // The first host is disposed at the end of this block, before the second opens the same
        // file, so the values checked below must have come from disk.
        using (var _ = Host(PreferenceStore.Open(file)))
        {
            PlayerStatsAndProgress.SetCurrentLevel(6);
            PlayerData.Username = "Ada";
            PlayerData.Coin = 1234;
            WorldChoice.NameWorld = "Volcano";
        }
        using (var host = Host(PreferenceStore.Open(file)))
        {
            Assert.Equal(6, PlayerStatsAndProgress.P_CompletedLevels);
            Assert.Equal(6, PlayerStatsAndProgress.P_CurrentLevel);
            Assert.Equal("Ada", PlayerData.Username);
            Assert.Equal(1234, PlayerData.Coin);
            // The game scene opens on the world chosen last.
            GameBootstrap.Setup(host.Runtime);
            host.Runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
            // A spawned world carries its template's name plus "(Clone)"; with that stripped, the
            // name can be compared with the stored choice.
            Assert.Equal("Volcano", Assert.Single(host.Runtime.Scenes.FindObjectsOfType<WorldAtmosphere>()).GameObject.Name.Replace("(Clone)", ""));
        }
    }

    [Fact]
    public void A_corrupt_preference_file_starts_on_defaults()
    {
        var file = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"values\": {\"PROGRESS\": {\"int\": 7}, ");   // cut off mid-write
        using var host = Host(PreferenceStore.Open(file));
        // The 7 is readable in the broken text but is not salvaged: a file that fails to parse
        // counts as a whole as having no values.
        Assert.Equal(0, PlayerStatsAndProgress.P_CompletedLevels);
        Assert.Equal("YOU", PlayerData.Username);
        Assert.Equal("DeathValley", WorldChoice.NameWorld);
        // The unreadable file is not simply lost: one file with ".corrupt-" in its name remains in
        // the folder.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.corrupt-*"));
        GameBootstrap.Setup(host.Runtime);
        host.Runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
        Assert.Equal("DeathValley", Assert.Single(host.Runtime.Scenes.FindObjectsOfType<WorldAtmosphere>()).GameObject.Name.Replace("(Clone)", ""));
    }

    [Theory]
    [InlineData("{\"int\":-5}", 0)]
    [InlineData("{\"int\":-2147483648}", 0)]
    [InlineData("{\"int\":999}", 20)]
    [InlineData("{\"int\":2147483647}", 20)]
    [InlineData("{\"int\":1.5}", 0)]
    [InlineData("{\"int\":\"3\"}", 0)]
    [InlineData("{\"string\":\"3\"}", 0)]
    [InlineData("{\"float\":3}", 0)]
    [InlineData("[3]", 0)]
    public void No_stored_progress_locks_level_1_and_a_bad_entry_costs_only_itself(string progress, int reads)
    {
        var file = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Doubled braces are literal braces in an interpolated string. The odd entry is stored
        // under both progress keys, next to a valid name and coin amount that must still be read.
        // Integers outside the range are pulled to its nearest end (-5 to 0, 999 to 20), while an
        // entry of the wrong shape or type reads as 0.
        File.WriteAllText(file, $"{{\"version\":1,\"values\":{{\"PROGRESS\":{progress},\"CURRENTLEVEL\":{progress},\"Username\":{{\"string\":\"Ada\"}},\"Coin\":{{\"float\":250}}}}}}");
        using var _ = Host(PreferenceStore.Open(file));
        Assert.Equal(reads, PlayerStatsAndProgress.P_CompletedLevels);
        Assert.InRange(PlayerStatsAndProgress.P_CurrentLevel, 0, ZUNT_Constants.P_NumberOfLevels);
        Assert.True(MainMenuHandler.LevelUnlocked(0));
        Assert.Equal(("Ada", 250L), (PlayerData.Username, PlayerData.Coin));
        // A bad entry inside well-formed JSON must not cause the whole file to be set aside,
        // unlike the truncated file in the test above.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.corrupt-*"));
        // Winning level 1 opens level 2 whatever was stored.
        PlayerStatsAndProgress.SetCurrentLevel(0);
        // Level indexes start at 0, so winning index 0 moves on to index 1, which is level 2.
        PlayerStatsAndProgress.NextLevel();
        Assert.True(MainMenuHandler.LevelUnlocked(1));
    }
}
