using System.Globalization;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>
/// The enemy formations at "Levels/Formations/" + level number (from 1): one block node per group
/// of the campaign table, one <see cref="UnitReplacer"/> placeholder per soldier.
/// </summary>
public static class FormationTemplates
{
    public static string PathOf(int number) => LevelLoaderHandler.FORMATIONS_PATH_STRING + number.ToString(CultureInfo.InvariantCulture);

    public static void RegisterAll(TemplateLibrary library)
    {
        foreach (var level in CampaignTable.Levels)
        {
            var data = level;
            library.Register(PathOf(data.Number), () => Build(data, library));
        }
    }

    /// <summary>The formation's tree; a kind without a registered soldier template is an error naming the level and the kind.</summary>
    public static GameObject Build(CampaignLevelData level, TemplateLibrary library)
    {
        var root = GameObject.CreateDetached("Formation " + level.Number.ToString(CultureInfo.InvariantCulture));
        int blockNumber = 0;
        foreach (var block in level.Formation)
        {
            var unitPath = Factions.PathOf(block.Unit);
            if (!library.Contains(unitPath))
                throw new InvalidOperationException($"Formation {level.Number} places {block.Unit}, but no soldier template is registered at '{unitPath}'.");
            var group = new GameObject("Block " + (++blockNumber).ToString(CultureInfo.InvariantCulture) + " " + block.Unit, root.Transform);
            foreach (var (position, rotation) in block.Placements())
            {
                var spot = new GameObject(block.Unit.ToString(), group.Transform);
                spot.Transform.LocalPosition = position;
                spot.Transform.LocalRotation = rotation;
                spot.AddComponent<UnitReplacer>().unitPath = unitPath[UnitLoaderHandler.UNIT_PATH_STRING.Length..];
            }
        }
        return root;
    }
}
