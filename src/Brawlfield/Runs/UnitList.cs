using System.Globalization;
using System.Text.Json;
using Brawlfield.Building;
using Brawlfield.Content;

namespace Brawlfield.Runs;

/// <summary>The catalogue as JSON lines, one per soldier kind in <see cref="UnitID"/> order.</summary>
public static class UnitList
{
    /// <summary>
    /// <c>{"id":…,"value":…,"path":…,"cost":…,"health":…,"kind":…}</c> per kind; ids without a row in
    /// the stat table are reported in <paramref name="missing"/> instead.
    /// </summary>
    public static List<string> Lines(List<UnitID>? missing = null)
    {
        var ids = (UnitID[])Enum.GetValues(typeof(UnitID));
        Array.Sort(ids, (a, b) => ((int)a).CompareTo((int)b));
        var lines = new List<string>(ids.Length);
        foreach (var id in ids)
        {
            UnitStats? stats = null;
            foreach (var u in UnitCatalog.All) if (u.Id == id) { stats = u; break; }
            if (stats == null) { missing?.Add(id); continue; }
            lines.Add(Line(stats));
        }
        return lines;
    }

    public static string Line(UnitStats s)
    {
        var inv = CultureInfo.InvariantCulture;
        return "{\"id\":" + JsonSerializer.Serialize(s.Id.ToString())
            + ",\"value\":" + ((int)s.Id).ToString(inv)
            + ",\"path\":" + JsonSerializer.Serialize(s.Path)
            + ",\"cost\":" + s.Cost.ToString(inv)
            + ",\"health\":" + s.Health.ToString("0.##", inv)
            + ",\"kind\":" + JsonSerializer.Serialize(s.Kind) + "}";
    }
}
