/*
 * Checks the links in the project's Markdown pages against the files on disk. The test gathers the
 * pages, takes the link targets out with a pattern, resolves each against its own page's folder,
 * and compares any section name with the slugs that Anchors builds from the target page's
 * headings. Failures are collected and reported together.
 */
using System.Text.RegularExpressions;
using Brawlfield.Testing;

namespace Brawlfield.Tests;

public class DocumentationLinkTests
{
    [Fact]
    public void Every_link_in_the_architecture_map_and_the_pages_leads_to_a_file_and_section_that_exist()
    {
        var root = RepoFiles.Root;
        var documents = new[] { "ARCHITECTURE.md", "README.md" }.Select(f => Path.Combine(root, f))
            .Concat(Directory.GetFiles(Path.Combine(root, "docs"), "*.md"))
            .Concat(Directory.Exists(Path.Combine(root, "bench", "notes")) ? Directory.GetFiles(Path.Combine(root, "bench", "notes"), "*.md") : [])
            .ToList();
        var broken = new List<string>();
        int links = 0;
        foreach (var doc in documents)
        {
            var text = File.ReadAllText(doc);
            // Image links match too, since their bracketed part looks the same. A target
            // containing a space is not matched.
            foreach (Match m in Regex.Matches(text, @"\[[^\]\n]*\]\(([^)\s]+)\)"))
            {
                var target = m.Groups[1].Value;
                if (Regex.IsMatch(target, "^[a-z]+:")) continue;   // https:, mailto:
                links++;
                int hash = target.IndexOf('#');
                string file = hash < 0 ? target : target[..hash], anchor = hash < 0 ? "" : target[(hash + 1)..];
                // A bare "#section" has an empty file part and points into the page it stands in.
                string path = file.Length == 0 ? doc : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(doc)!, file));
                string where = $"{Path.GetRelativePath(root, doc)}: ({target})";
                // A folder is a valid target, but a section is accepted only in a .md file.
                if (!File.Exists(path) && !Directory.Exists(path)) broken.Add(where + " no such file");
                else if (anchor.Length > 0 && (!path.EndsWith(".md") || !Anchors(File.ReadAllText(path)).Contains(anchor))) broken.Add(where + " no such section");
            }
        }
        // Guards against a pattern that matches nothing, which would otherwise pass.
        Assert.True(links > 20, "the link pattern found almost no links: " + links);
        Assert.True(broken.Count == 0, "Broken links:\n  " + string.Join("\n  ", broken));
    }

    /// <summary>The anchors of a page's headings, as the repository host makes them (lower case, punctuation dropped, spaces to hyphens).</summary>
    private static HashSet<string> Anchors(string markdown)
    {
        var anchors = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match h in Regex.Matches(markdown, @"^#{1,6}\s+(.+?)\s*$", RegexOptions.Multiline))
        {
            // "Fast & Loose" becomes "fast--loose": the sign goes and both spaces around it turn
            // into hyphens.
            var slug = Regex.Replace(h.Groups[1].Value.ToLowerInvariant(), @"[^\p{L}\p{N}\s_-]", "");
            slug = Regex.Replace(slug, @"\s", "-");
            // Repeated headings are numbered: a second "Setup" becomes "setup-1".
            for (int n = 0; !anchors.Add(n == 0 ? slug : $"{slug}-{n}"); n++) { }
        }
        return anchors;
    }
}
