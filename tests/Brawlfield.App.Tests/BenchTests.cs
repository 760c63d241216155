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

    [Fact]
    public void A_brawl_puts_every_soldier_beside_an_enemy_from_the_start_and_keeps_them_there_alive()
    {
        var r = AppRun.Run("bench", "--mode", "brawl", "--soldiers", "41", "--seconds", "1", "--deterministic");
        Assert.True(r.Code == 0, r.Err);
        Assert.Matches(@"^realtime_factor=\d+\.\d\d soldiers=41 alive_min=41$", r.OutLines[^1]);
        // An odd count leaves the last row short: its soldiers still have an enemy beside them.
        Assert.Contains("start: 41 of 41 soldiers within 2.5 m of an enemy", r.OutLines);
        Assert.Contains(r.OutLines, l => l.StartsWith("fighting:", StringComparison.Ordinal) && l.Contains("0 deaths, 41 of 41 alive"));
        var contact = Regex.Match(Assert.Single(r.OutLines, l => l.StartsWith("contact:", StringComparison.Ordinal)), @"^contact: (\d+)-(\d+) of 41");
        Assert.True(contact.Success);
        Assert.True(int.Parse(contact.Groups[1].Value) >= 37, "the brawl came apart while measured: " + contact.Value);
    }
}
