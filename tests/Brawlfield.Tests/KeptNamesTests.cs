/*
 * Keeps three things in step: the names suppressed in KeptNames.cs, the types and members of the
 * game assembly, and the table in docs/naming.md. The suppressions are read as text with a regular
 * expression, each target is looked up by reflection, and its shortened name is compared with the
 * table in both directions.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brawlfield.Testing;

namespace Brawlfield.Tests;

public class KeptNamesTests
{
    /// <summary>
    /// DeclaredOnly makes a member count only on the type named in the target, so one that has
    /// moved to a base class is reported as gone.
    /// </summary>
    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_kept_names_table_lists_exactly_what_KeptNames_suppresses_and_every_suppressed_name_still_exists()
    {
        var source = File.ReadAllText(RepoFiles.PathOf("src/Brawlfield/KeptNames.cs"));
        var targets = Regex.Matches(source, "Target = \"~([TMP]):([^\"]+)\"").Select(m => (Kind: m.Groups[1].Value, Id: m.Groups[2].Value)).ToList();
        // Without a match the existence check would run over nothing and pass, so a change in how
        // the attributes are written has to fail here.
        Assert.NotEmpty(targets);

        var game = typeof(Brawlfield.Core.Game).Assembly;
        var gone = new List<string>();
        var suppressed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (kind, id) in targets)
        {
            // The parameter list goes because GetMember takes a bare name. Overloads thus share
            // one name and become one entry in the set.
            string full = Regex.Replace(id, @"\(.*\)$", "");
            string typeName = full, member = "";
            // A member target is split at its last dot, type before and member after; a T target
            // is a type as a whole.
            if (kind != "T") { int dot = full.LastIndexOf('.'); typeName = full[..dot]; member = full[(dot + 1)..]; }
            var type = FindType(game, typeName);
            if (type == null || (member.Length > 0 && type.GetMember(member, ALL).Length == 0)) gone.Add(id);
            // The table leaves out Brawlfield and one namespace level:
            // Brawlfield.Cameras.screenShake.shake becomes screenShake.shake, and a generic `1 is
            // written <T>.
            suppressed.Add(Regex.Replace(full, @"^Brawlfield\.\w+\.", "").Replace("`1", "<T>"));
        }
        Assert.True(gone.Count == 0, "KeptNames.cs suppresses names the game no longer has (the suppression then hides nothing): " + string.Join(", ", gone));

        var table = TableNames(File.ReadAllText(RepoFiles.PathOf("docs/naming.md")), "| suppressed name |");
        // Except compares as sets, so a name listed twice would slip through the comparison below.
        Assert.True(table.Count == table.Distinct().Count(), "docs/naming.md lists a suppressed name twice");
        var onlyInCode = suppressed.Except(table).ToList();
        var onlyInTable = table.Except(suppressed).ToList();
        Assert.True(onlyInCode.Count == 0 && onlyInTable.Count == 0,
            $"docs/naming.md and KeptNames.cs disagree. Suppressed but not in the table: {string.Join(", ", onlyInCode)}. In the table but not suppressed: {string.Join(", ", onlyInTable)}.");
    }

    /// <summary>The first column (one backticked name per row) of the table whose header starts with <paramref name="header"/>.</summary>
    private static List<string> TableNames(string markdown, string header)
    {
        var lines = markdown.Split('\n');
        int start = Array.FindIndex(lines, l => l.StartsWith(header, StringComparison.Ordinal));
        Assert.True(start >= 0, $"docs/naming.md has no table headed '{header}'");
        var names = new List<string>();
        // Two lines on from the header skips the header and the separator under it; the first line
        // without a leading bar ends the table.
        for (int i = start + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var m = Regex.Match(lines[i], @"^\|\s*`([^`]+)`\s*\|");
            Assert.True(m.Success, $"docs/naming.md, line {i + 1}: a row of the kept names table names one name in backticks: {lines[i]}");
            names.Add(m.Groups[1].Value);
        }
        return names;
    }

    /// <summary>A type by its dotted name, nested types included (Brawlfield.Cameras.screenShake.shake).</summary>
    private static Type? FindType(Assembly assembly, string dotted)
    {
        // Reflection joins nested types with a plus, not a dot. If the plain name fails, the split
        // moves left one dot at a time: for Brawlfield.Cameras.screenShake.shake the first retry
        // is Brawlfield.Cameras.screenShake+shake. Null comes back when no split fits.
        var t = assembly.GetType(dotted);
        for (int i = dotted.LastIndexOf('.'); t == null && i > 0; i = dotted.LastIndexOf('.', i - 1))
            t = assembly.GetType(dotted[..i] + "+" + dotted[(i + 1)..].Replace('.', '+'));
        return t;
    }
}
