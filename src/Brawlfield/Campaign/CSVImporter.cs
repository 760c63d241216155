using System.Text.RegularExpressions;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Reads a phrase table: one key, a tab and a value per line; lines whose key holds "#" are comments.</summary>
public static partial class CSVImporter
{
    [GeneratedRegex("\n\\s*")] private static partial Regex LineBreak();
    [GeneratedRegex("\t\\s*")] private static partial Regex CellBreak();

    /// <summary>Keys lower-cased and trimmed, values as written. A key given twice is an error (no partial result).</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var phrases = new Dictionary<string, string>();
        foreach (var line in LineBreak().Split(text))
        {
            var cells = CellBreak().Split(line);
            if (cells.Length < 2 || cells[0].Contains('#')) continue;
            var key = cells[0].ToLowerInvariant().Trim();
            Log.Info("Importer Phrase ID: " + key);
            phrases.Add(key, cells[1]);
        }
        return phrases;
    }
}
