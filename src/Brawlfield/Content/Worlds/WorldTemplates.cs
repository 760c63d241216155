using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>The worlds at "Levels/" + name.</summary>
public static class WorldTemplates
{
    /// <summary>The eight worlds of the sandbox and the campaign, in map-carousel order.</summary>
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[]
        { DeathValley.NAME, Beach.NAME, NorthPole.NAME, Asia.NAME, SandAndOasis.NAME, Volcano.NAME, Frozen.NAME, Arena.NAME });

    private static readonly (string Name, Func<GameObject> Build)[] Builders =
    {
        (DeathValley.NAME, DeathValley.Build), (Beach.NAME, Beach.Build), (NorthPole.NAME, NorthPole.Build), (Asia.NAME, Asia.Build),
        (SandAndOasis.NAME, SandAndOasis.Build), (Volcano.NAME, Volcano.Build), (Frozen.NAME, Frozen.Build), (Arena.NAME, Arena.Build),
    };

    /// <summary>
    /// The level loader's older list of world names (its drop-down index picks from it) places the
    /// nearest of the eight worlds, so that every name it can ask for exists.
    /// </summary>
    private static readonly (string Name, string World)[] OlderNames =
    {
        ("Construction Site", Arena.NAME), ("Death Valley", DeathValley.NAME), ("Mars", Volcano.NAME),
        ("North Pole", NorthPole.NAME), ("Sand And Oasis", SandAndOasis.NAME),
    };

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    public static void RegisterAll(TemplateLibrary library)
    {
        foreach (var (name, build) in Builders) library.Register(LevelLoaderHandler.WORLDS_PATH_STRING + name, build);
        // The older names share the template of their world (built once).
        foreach (var (name, world) in OlderNames)
        {
            var target = LevelLoaderHandler.WORLDS_PATH_STRING + world;
            library.Register(LevelLoaderHandler.WORLDS_PATH_STRING + name, () => library.Load(target)!);
        }
    }
}
