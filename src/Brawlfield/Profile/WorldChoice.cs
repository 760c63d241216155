namespace Brawlfield.Profile;

/// <summary>The world the player chose last ("NameWorld"); "DeathValley" is written there on first use.</summary>
public static class WorldChoice
{
    public static string NameWorld
    {
        get
        {
            if (!ProfileStore.HasKey(PreferenceKeys.NAME_WORLD)) ProfileStore.SetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
            return ProfileStore.GetString(PreferenceKeys.NAME_WORLD, PreferenceKeys.DEFAULT_WORLD);
        }
        set => ProfileStore.SetString(PreferenceKeys.NAME_WORLD, value);
    }
}
