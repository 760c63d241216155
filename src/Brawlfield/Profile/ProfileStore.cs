using Brawlfield.Engine;

namespace Brawlfield.Profile;

/// <summary>
/// The preference store of the game running on this thread. Every profile value is read from it and
/// written to it at the moment of use, and each write is saved to disk at once (the file is small and
/// merged into the file under a lock), so nothing is lost when the program stops, and a second copy of
/// the game on the same profile keeps what this one saved.
/// </summary>
public static class ProfileStore
{
    public static PreferenceStore Store => Runtime.Current?.Preferences
        ?? throw new InvalidOperationException("No game is running on this thread: the profile lives in a runtime's preference store.");

    public static int GetInt(string key, int absent) => Store.GetInt(key, absent);
    public static float GetFloat(string key, float absent) => Store.GetFloat(key, absent);
    public static string GetString(string key, string absent) => Store.GetString(key, absent);
    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetInt(string key, int value) { var s = Store; s.SetInt(key, value); s.Save(); }
    public static void SetFloat(string key, float value) { var s = Store; s.SetFloat(key, value); s.Save(); }
    public static void SetString(string key, string value) { var s = Store; s.SetString(key, value); s.Save(); }

    /// <summary>Forgets every stored value (the developer key of the main menu).</summary>
    public static void DeleteAll() { var s = Store; s.DeleteAll(); s.Save(); }
}
