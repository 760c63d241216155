/*
 * Covers the campaign from the command line: the list of levels, the search for an army within a
 * level's budget, battles against a level's formation and pictures of its worlds. Layout writes
 * small armies for the simulate tests, while the balance test hands its own result to simulate, so
 * the two commands have to agree on the level's rules. Most commands run in-process through
 * AppRun; the picture test starts the built program as its own process and is skipped when no
 * window can be opened.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brawlfield.App.Tests;

public class CampaignCommandTests
{
    /// <summary>
    /// Puts the soldiers on one line along x, with y and z at 0. The invariant culture keeps a
    /// decimal point in the JSON on systems that write a comma.
    /// </summary>
    private static string Layout(params (string Path, int Team, float X)[] soldiers) =>
        AppRun.TempFile("army.json", "{\"units\":[" + string.Join(",", soldiers.Select(s =>
            $"{{\"path\":\"{s.Path}\",\"team\":{s.Team},\"position\":[{s.X.ToString(System.Globalization.CultureInfo.InvariantCulture)},0,0],\"rotation\":[0,90,0]}}")) + "]}");

    [Fact]
    public void Balance_level_writes_an_army_within_the_budget_that_simulate_level_accepts_and_ends_with_the_agreed_line()
    {
        var file = Path.Combine(AppRun.Home, "searched", "level-1.json");
        var r = AppRun.Run("balance", "--level", "1", "--rounds", "1", "--out", file);
        Assert.True(r.Code == 0, r.Err);
        Assert.Contains(r.ErrLines, l => l.StartsWith("level 1: single kinds", StringComparison.Ordinal));
        // Progress goes to standard error, and the last line of standard output is the JSON
        // result. The names are compared as a sequence, so their order counts too.
        using var last = JsonDocument.Parse(r.OutLines[^1]);
        Assert.Equal(["level", "best_win_rate", "army_cost", "army"], last.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, last.RootElement.GetProperty("level").GetInt32());
        Assert.InRange(last.RootElement.GetProperty("best_win_rate").GetDouble(), 0, 1);
        // The upper bound is the budget of level 1, which the levels command prints as 150.
        Assert.InRange(last.RootElement.GetProperty("army_cost").GetInt32(), 1, 150);
        Assert.Equal(Path.GetFullPath(file), last.RootElement.GetProperty("army").GetString());
        // The campaign's own checks (team 1, the player's half, the budget) take the army.
        var played = AppRun.Run("simulate", "--level", "1", "--layout", file);
        Assert.True(played.Code == 0, played.Err);

        // There are 20 levels, so 21 is the first number past the end.
        Assert.Equal(2, AppRun.Run("balance", "--level", "21").Code);
        Assert.Equal(2, AppRun.Run("balance", "--level", "1", "--kind", "Viking_Viking").Code);
    }

    [Fact]
    public void Levels_prints_one_line_per_level_with_world_budget_and_enemies()
    {
        var r = AppRun.Run("levels");
        Assert.Equal(0, r.Code);
        Assert.Equal(20, r.OutLines.Length);
        Assert.Equal("{\"level\":1,\"world\":\"DeathValley\",\"budget\":150,\"enemies\":5,\"enemy_cost\":100}", r.OutLines[0]);
        var worlds = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            using var doc = JsonDocument.Parse(r.OutLines[i]);
            var e = doc.RootElement;
            Assert.Equal(["level", "world", "budget", "enemies", "enemy_cost"], e.EnumerateObject().Select(p => p.Name));
            // Lines come in level order and levels count from 1, so index 0 holds level 1.
            Assert.Equal(i + 1, e.GetProperty("level").GetInt32());
            Assert.True(e.GetProperty("enemies").GetInt32() > 0);
            worlds.Add(e.GetProperty("world").GetString()!);
        }
        // The set drops repeats, so this counts different worlds: 20 levels share 8 of them.
        Assert.Equal(8, worlds.Count);
    }

    /// <summary>
    /// A soldier is written as path@team@x, and the last two may be left out. Each row breaks one
    /// rule: a single soldier costing 200 against a budget of 150, a soldier of team 2, or one at x
    /// = 5, past the player's half.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals() => new()
    {
        { "over the budget", ["Units/Viking/Viking"], "the army costs 200, over the level's budget of 150" },
        { "team 2", ["Units/Viking/Axe@2"], "is on team 2" },
        { "enemy half", ["Units/Viking/Axe@1@5"], "on the enemy half" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Simulate_level_refuses_an_army_that_breaks_the_level_rules(string why, string[] soldiers, string expected)
    {
        // Missing parts become team 1 and x = -8, which the rules allow. "Units/Viking/Axe@2" thus
        // gives team 2 at -8, and "Units/Viking/Axe@1@5" gives team 1 at 5.
        var parsed = soldiers.Select(s => s.Split('@')).Select(p => (p[0], p.Length > 1 ? int.Parse(p[1]) : 1, p.Length > 2 ? float.Parse(p[2]) : -8f)).ToArray();
        var r = AppRun.Run("simulate", "--level", "1", "--layout", Layout(parsed));
        Assert.True(r.Code == 2, why);
        Assert.Empty(r.Out);
        var line = Assert.Single(r.ErrLines);
        Assert.Contains("cannot fight level 1", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Simulate_level_plays_the_army_against_the_formation_and_prints_the_result()
    {
        // These three together stay within the budget of 150 and on the player's half; a dearer or
        // moved soldier would turn the run into a refusal.
        var file = Layout(("Units/Viking/Axe", 1, -8), ("Units/Crusaders/Peasant", 1, -9), ("Units/Crusaders/Peasant", 1, -10));
        var r = AppRun.Run("simulate", "--level", "1", "--layout", file, "--seed", "3");
        Assert.Equal(0, r.Code);
        var line = Assert.Single(r.OutLines);
        // Any winner passes, and 0 stands for none, so a change in balance does not break the
        // test; only the form of the line is fixed.
        Assert.Matches("""^\{"winner":[012],"seconds":[0-9.]+,"alive1":\d+,"alive2":\d+\}$""", line);
        // The same seed replays exactly.
        Assert.Equal(line, Assert.Single(AppRun.Run("simulate", "--level", "1", "--layout", file, "--seed", "3").OutLines));
        Assert.Equal(2, AppRun.Run("simulate", "--level", "21", "--layout", file).Code);
        // A level is played with one seed at a time, so a range of seeds is refused even though
        // the army is good.
        Assert.Equal(2, AppRun.Run("simulate", "--level", "1", "--layout", file, "--seeds", "1-2").Code);
    }

    [Fact]
    public void Screenshot_of_an_unknown_world_is_a_clear_error()
    {
        var started = Stopwatch.StartNew();
        var r = AppRun.Run("screenshot", "--world", "Atlantis", "--out", Path.Combine(AppRun.Home, "shots", "x.png"));
        Assert.Equal(2, r.Code);
        Assert.Contains("Unknown world 'Atlantis': the worlds are DeathValley, Beach", Assert.Single(r.ErrLines));
        // A wrong name has to be found before slow work such as a battle starts; the bound is wide
        // enough for a slow machine.
        Assert.True(started.Elapsed.TotalSeconds < 20);
        // Both options are valid alone but name the world twice, so together they are refused.
        var both = AppRun.Run("screenshot", "--level", "3", "--world", "Beach", "--out", Path.Combine(AppRun.Home, "shots", "x.png"));
        Assert.Equal(2, both.Code);
        Assert.Contains("--level shows a campaign level on its own world", Assert.Single(both.ErrLines));
        Assert.Equal(2, AppRun.Run("screenshot", "--level", "0", "--out", Path.Combine(AppRun.Home, "shots", "x.png")).Code);
    }

    [WindowFact]
    public void Screenshot_of_a_world_writes_a_picture_of_it()
    {
        var png = Path.Combine(AppRun.Home, "shots", "beach.png");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Brawlfield.App.dll"), "screenshot", "--world", "Beach", "--out", png, "--seconds", "0.2"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.Environment["BRAWLFIELD_HOME"] = AppRun.Home;
        using var p = Process.Start(start)!;
        // Reading standard error in the background keeps the child from blocking on a full pipe
        // while standard output is read to its end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        Assert.Equal(png + Environment.NewLine, output);
        // A PNG file starts with the byte 0x89 and the letters PNG, so an empty file or another
        // format fails.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
    }
}
