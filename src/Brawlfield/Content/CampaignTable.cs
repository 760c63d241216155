/*
 * Turns the embedded campaign JSON into a checked list of levels. The first read of Levels loads
 * the resource text and hands it to Parse, which walks the levels, their formation blocks and each
 * soldier's place, and throws at the first entry that breaks a rule. Parse can also be given other
 * text, with a source name for its messages. EnemyCost prices a parsed level from the unit
 * catalogue.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Campaign;
using Brawlfield.Content.Worlds;

namespace Brawlfield.Content;

/// <summary>
/// The campaign as authored in the embedded Content/campaign.json: per level its world, budget and
/// enemy formation, with kinds named by <see cref="UnitID"/>. Read and checked once; a slip in the
/// file (an unknown kind or world, a soldier off the enemy half) is an error naming the level.
/// </summary>
public static class CampaignTable
{
    /// <summary>
    /// Used when a block leaves out its spacing or facing; -90 is the yaw Armies.Facing gives team
    /// 2, towards −x.
    /// </summary>
    public const float DEFAULT_SPACING = 2.2f, DEFAULT_FACING = -90f;

    /// <summary>
    /// Lazy runs the parse once, even when threads race for it, and keeps a failure too: a bad
    /// table throws again at each later read.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CampaignLevelData>> LevelTable = new(() => Parse(ReadEmbedded()));

    /// <summary>The levels, level 1 first.</summary>
    public static IReadOnlyList<CampaignLevelData> Levels => LevelTable.Value;

    /// <summary>What the enemy army of <paramref name="level"/> would cost the player.</summary>
    public static int EnemyCost(CampaignLevelData level)
    {
        int sum = 0;
        foreach (var b in level.Formation) sum += UnitCatalog.Get(b.Unit).Cost * b.Count;
        return sum;
    }

    private static string ReadEmbedded()
    {
        using var stream = typeof(CampaignTable).Assembly.GetManifestResourceStream("Brawlfield.Content.campaign.json")
            ?? throw new InvalidOperationException("The campaign table Content/campaign.json is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static IReadOnlyList<CampaignLevelData> Parse(string json, string source = "campaign.json")
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var levels = new List<CampaignLevelData>();
        foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            // The number is the entry's place in the array, so moving an entry renumbers the
            // levels around it.
            int number = levels.Count + 1;
            string where = $"{source}: level {number}";
            var world = e.GetProperty("world").GetString() ?? "";
            if (!WorldTemplates.Exists(world)) throw new InvalidDataException($"{where}: '{world}' is not one of the worlds ({string.Join(", ", WorldTemplates.Names)}).");
            int budget = e.GetProperty("budget").GetInt32();
            if (budget < 0) throw new InvalidDataException($"{where}: the budget must not be negative.");
            var blocks = new List<FormationBlock>();
            foreach (var b in e.GetProperty("formation").EnumerateArray())
            {
                string at = $"{where}, block {blocks.Count + 1}";
                var name = b.GetProperty("unit").GetString() ?? "";
                // Enum.TryParse also accepts digits, so a text such as "3" could pass as a defined
                // kind; the int.TryParse test refuses it.
                if (!Enum.TryParse<UnitID>(name, ignoreCase: false, out var id) || !Enum.IsDefined(id) || int.TryParse(name, out _))
                    throw new InvalidDataException($"{at}: '{name}' names no soldier kind.");
                var centre = b.GetProperty("at");
                var block = new FormationBlock(id, new Vector2(centre[0].GetSingle(), centre[1].GetSingle()),
                    b.GetProperty("rows").GetInt32(), b.GetProperty("columns").GetInt32(),
                    b.TryGetProperty("spacing", out var s) ? s.GetSingle() : DEFAULT_SPACING,
                    b.TryGetProperty("facing", out var f) ? f.GetSingle() : DEFAULT_FACING);
                if (block.Rows < 1 || block.Columns < 1) throw new InvalidDataException($"{at}: rows and columns must be at least 1.");
                // Tests every soldier, not just the block's centre: 3 rows at x = 2 with spacing
                // 2.2 stand at −0.2, 2 and 4.2, and the first is refused.
                foreach (var (p, _) in block.Placements())
                    if (p.X <= 0 || !Battlefield.IsPlayable(p))
                        throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{at}: a {name} at ({p.X}, {p.Z}) stands off the enemy half of the field."));
                blocks.Add(block);
            }
            levels.Add(new CampaignLevelData(number, world, budget, blocks));
        }
        // Runs after the per-level checks, so a faulty entry is reported before a wrong count.
        if (levels.Count != ZUNT_Constants.P_NumberOfLevels)
            throw new InvalidDataException($"{source}: the campaign has {ZUNT_Constants.P_NumberOfLevels} levels, not {levels.Count}.");
        return levels;
    }
}
