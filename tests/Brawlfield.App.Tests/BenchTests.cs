using System.Text.RegularExpressions;

namespace Brawlfield.App.Tests;

public class BenchTests
{
    [Fact]
    public void A_clash_keeps_every_soldier_alive_and_the_ranks_in_contact_and_ends_with_the_figures_line()
    {
        // The deterministic solver makes the clash the same in every run (the fast one differs from run to run).
        var r = AppRun.Run("bench", "--soldiers", "40", "--seconds", "2", "--deterministic");
        Assert.True(r.Code == 0, r.Err);
        var last = r.OutLines[^1];
        var m = Regex.Match(last, @"^realtime_factor=(\d+\.\d\d) soldiers=40 alive_min=(\d+)$");
        Assert.True(m.Success, last);
        Assert.Equal("40", m.Groups[2].Value);
        // Hits land (and are healed): the measured crowd is fighting, not standing apart.
        var fighting = Assert.Single(r.OutLines, l => l.StartsWith("fighting:", StringComparison.Ordinal));
        Assert.Matches(@"^fighting: [1-9]\d*\.\d|^fighting: 0\.[1-9]", fighting);
        Assert.Contains("0 deaths, 40 of 40 alive", fighting);
        var contact = Regex.Match(Assert.Single(r.OutLines, l => l.StartsWith("contact:", StringComparison.Ordinal)), @"^contact: (\d+)-(\d+) of 40");
        Assert.True(contact.Success);
        Assert.True(int.Parse(contact.Groups[2].Value) >= 20, "fewer than half the soldiers were ever near an enemy: " + contact.Value);
        Assert.True(int.Parse(contact.Groups[1].Value) >= 4, "the ranks drifted apart: " + contact.Value);
    }
}
