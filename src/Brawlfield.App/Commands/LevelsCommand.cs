/*
 * Walks the campaign table in order and prints one JSON object per level, joining the table's
 * world and budget with an enemy count and cost worked out from the level's formation template.
 * Create only wires the command to Run, which sets up a headless game first because the templates
 * are loaded through its runtime.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Content.Worlds;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.App.Commands;

/// <summary><c>levels</c>: one JSON line per campaign level, read from the game's own level list and formation templates.</summary>
public static class LevelsCommand
{
    public static Command Create(CommandIO io)
    {
        var command = new Command("levels", "Print the campaign: one JSON line per level with its world, budget, enemy count and enemy cost");
        command.SetAction(_ => Run(io));
        return command;
    }

    public static int Run(CommandIO io)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost();
        GameBootstrap.Setup(host.Runtime);
        var templates = host.Runtime.Templates;
        int number = 0;
        foreach (var level in Brawlfield.Content.CampaignTable.Levels)
        {
            // Numbers start at 1, so the first table entry is paired with PathOf(1).
            number++;
            var formation = templates.Load(FormationTemplates.PathOf(number))
                ?? throw new InvalidOperationException("Formation " + number + " is not registered.");
            int enemies = 0, cost = 0;
            foreach (var p in formation.GetComponentsInChildren<UnitReplacer>(includeInactive: true))
            {
                enemies++;
                var soldier = templates.Load(UnitLoaderHandler.UNIT_PATH_STRING + p.unitPath);
                // A unit whose template or UnitUIInfo is missing adds 0 to the cost, yet it has
                // already been counted as an enemy.
                cost += soldier?.GetComponent<UnitUIInfo>()?.Cost ?? 0;
            }
            // Serializing the world name supplies its quotes and any escapes.
            io.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"level\":{number},\"world\":{JsonSerializer.Serialize(level.World)},\"budget\":{level.Budget},\"enemies\":{enemies},\"enemy_cost\":{cost}}}"));
        }
        return ExitCodes.SUCCESS;
    }
}
