using System.Text.RegularExpressions;

namespace Brawlfield.Engine.Tests.Physics;

/// <summary>
/// The engine reaches past the physics library's public surface in two places (the shared island's
/// reflection into its island internals, and the process-wide gate around its worker pool). These
/// tests fail, naming what to look at, when a library upgrade takes away what those rely on.
/// </summary>
public class LibraryUpgradeTests
{
    private const string CHECKLIST = "docs/library-upgrades.md";

    [Fact]
    public void The_shared_island_finds_the_library_internals_it_reaches_instead_of_falling_back()
    {
        using var world = new PhysicsWorld(new PhysicsSettings { Multithreaded = false });
        var missing = SharedIsland.MissingLibraryParts(world.World);
        Assert.True(missing.Count == 0,
            $"The physics library no longer has what SharedIsland reaches by reflection:\n  {string.Join("\n  ", missing)}\n"
            + $"Without it every world falls back to the library's own islands (with one warning in the log) and crowds step slower. Go through {CHECKLIST}.");
        Assert.NotNull(world.Shared);
        using var deterministic = new PhysicsWorld(new PhysicsSettings { Multithreaded = false, Deterministic = true });
        Assert.Null(deterministic.Shared);
    }

    [Fact]
    public void The_library_versions_in_use_are_the_ones_the_upgrade_checklist_was_last_gone_through_for()
    {
        var props = File.ReadAllText(RepoFiles.PathOf("Directory.Packages.props"));
        var checklist = File.ReadAllText(RepoFiles.PathOf(CHECKLIST));
        foreach (var package in new[] { "Jitter2", "Raylib-cs" })
        {
            var used = Regex.Match(props, $"Include=\"{Regex.Escape(package)}\" Version=\"([^\"]+)\"");
            Assert.True(used.Success, $"{package} is not in Directory.Packages.props");
            var checkedFor = Regex.Match(checklist, $@"Last gone through for[^\n]*?\b{Regex.Escape(package)} (\d[\w.\-]*\w)");
            Assert.True(checkedFor.Success, $"{CHECKLIST} does not say which {package} version it was last gone through for");
            Assert.True(used.Groups[1].Value == checkedFor.Groups[1].Value,
                $"{package} is {used.Groups[1].Value} but {CHECKLIST} was last gone through for {checkedFor.Groups[1].Value}: "
                + "go through its list (the shared island's reflection, the process-wide gate, the library constants the tuning leans on), then update the version there.");
        }
    }
}
