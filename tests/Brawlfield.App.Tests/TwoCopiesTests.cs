using System.Diagnostics;
using System.Text.Json;

namespace Brawlfield.App.Tests;

/// <summary>Two real copies of the game in their windows at the same time on one per-user home.</summary>
public class TwoCopiesTests
{
    /// <summary>
    /// One copy wins campaign level 1 (the progress opens level 2); the other, started at the same
    /// time, opens level 1 after that. Once, the second copy's save wrote its whole profile from
    /// memory and the progress was gone.
    /// </summary>
    [WindowFact]
    public void A_second_copy_keeps_the_first_ones_campaign_progress_and_records()
    {
        var dir = Directory.CreateTempSubdirectory("bf-two-copies-").FullName;
        foreach (var script in new[] { "campaign-level1.script", "pick-level1.script" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, script), Path.Combine(dir, script));
        var home = Path.Combine(dir, "home");

        var copies = new[] { "campaign-level1.script", "pick-level1.script" }.Select(s => Start(home, Path.Combine(dir, s))).ToArray();
        foreach (var (p, err) in copies)
        {
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(4)), "a copy did not finish");
            Assert.True(p.ExitCode == 0, err.Result);
        }

        using var profile = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "config", "preferences.json")));
        var values = profile.RootElement.GetProperty("values");
        Assert.Equal(1, values.GetProperty("PROGRESS").GetProperty("int").GetInt32());
        // The level last chosen: the second copy's pick, or the first one's level 2 if a slow machine let it come later.
        Assert.InRange(values.GetProperty("CURRENTLEVEL").GetProperty("int").GetInt32(), 0, 1);
        Assert.Empty(Directory.GetFiles(Path.Combine(home, "config"), "*.corrupt-*"));
        var record = Assert.Single(Directory.GetFiles(Path.Combine(home, "data", "replays")));
        Assert.Contains("\"version\":", File.ReadAllText(record));
        Directory.Delete(dir, recursive: true);
    }

    private static (Process, Task<string>) Start(string home, string script)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Brawlfield.App.dll"), "play", "--script", script])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.Environment["BRAWLFIELD_HOME"] = home;
        var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        return (p, p.StandardError.ReadToEndAsync());
    }
}
