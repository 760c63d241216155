using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Campaign;

/// <summary>Usage events. The desktop game sends them nowhere: each one is a line in the log.</summary>
public static class Analytics
{
    public static void LogEvent(string name, IReadOnlyDictionary<string, object> values)
    {
        var parts = values.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        Log.Info("Usage event \"" + name + "\": " + string.Join(", ", parts));
    }
}
