/*
 * Checks how battle files are read, from strict refusals to the recorded seed and version,
 * warnings, pipes and endless input. Most tests write a file through AppRun.TempFile, run a
 * command in-process and compare its exit code, standard output and error lines. Results belong on
 * standard output and warnings on standard error, so a battle can succeed and still warn. The pipe
 * test starts the built program through a shell instead, because it needs a real standard input.
 */
using System.Diagnostics;
using System.Text;
using Brawlfield.Core;

namespace Brawlfield.App.Tests;

/// <summary>Battle files as <c>simulate --layout</c> and <c>replay</c> read them: once, strictly, the same way.</summary>
public class BattleFileTests
{
    private const string BLUE = "{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-4,0,0]}";
    private const string RED = "{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[4,0,0]}";
    /// <summary>
    /// A playable army beside the test binaries, used where the file's content must not be the
    /// cause of a refusal or a warning.
    /// </summary>
    private static readonly string Army = Path.Combine(AppContext.BaseDirectory, "army.json");

    /// <summary>
    /// The first column picks the expected message and the second is the file's text, except that
    /// "utf-16" and "folder" are markers which the test turns into a special file or path. The seed
    /// rows cover a wrong type, a fraction, 2^40 (whole, but beyond 32 bits) and 1e400, which is
    /// beyond even a double.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "seed text", "{\"seed\":\"7\",\"units\":[" + BLUE + "," + RED + "]}" },
        { "seed fraction", "{\"seed\":1.5,\"units\":[" + BLUE + "," + RED + "]}" },
        { "seed 2^40", "{\"seed\":1099511627776,\"units\":[" + BLUE + "," + RED + "]}" },
        { "seed 1e400", "{\"seed\":1e400,\"units\":[" + BLUE + "," + RED + "]}" },
        { "version number", "{\"seed\":1,\"version\":2,\"units\":[" + BLUE + "," + RED + "]}" },
        { "no units", "{\"seed\":1,\"units\":[]}" },
        { "one team", "{\"seed\":1,\"units\":[" + BLUE + "]}" },
        { "utf-16", "utf-16" },
        { "folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Simulate_and_replay_refuse_the_same_files_with_one_line(string what, string text)
    {
        // TempFile makes a new folder for each file, so the parent of a dummy file serves as a
        // folder that surely exists.
        string file = text switch
        {
            "folder" => Path.GetDirectoryName(AppRun.TempFile("x", ""))!,
            "utf-16" => AppRun.TempFile("army.json", ""),
            _ => AppRun.TempFile("battle.json", text),
        };
        // The text is that of the playable army, so only its encoding can be refused.
        if (text == "utf-16") File.WriteAllText(file, File.ReadAllText(Army), Encoding.Unicode);
        string expected = what switch
        {
            "folder" => "is a folder",
            "utf-16" => "is not UTF-8 text",
            "no units" or "one team" => "a battle needs soldiers of both teams",
            "version number" => "\"version\" must be a text",
            _ => "\"seed\" must be a whole number from -2147483648 to 2147483647",
        };
        // Both commands get the same file and must give the same message, so a rule added to only
        // one of them fails here.
        foreach (var args in new[] { new[] { "simulate", "--layout", file }, ["replay", file] })
        {
            var r = AppRun.Run(args);
            Assert.True(r.Code == 2, $"{args[0]} {what}: exit {r.Code}, {r.Err}");
            Assert.Empty(r.Out);
            Assert.Contains(expected, Assert.Single(r.ErrLines));
        }
    }

    [Fact]
    public void A_record_plays_its_seed_and_one_from_another_build_says_so_once()
    {
        var seeded = AppRun.TempFile("battle.json", "{\"seed\":5,\"version\":\"" + GameVersion.Current + "\",\"units\":[" + BLUE + "," + RED + "]}");
        var same = AppRun.Run("simulate", "--layout", seeded, "--max-seconds", "3");
        Assert.Equal(0, same.Code);
        Assert.Empty(same.ErrLines);
        // Naming the recorded seed on the command line must change nothing, which shows that the
        // record's own seed was played.
        Assert.Equal(AppRun.Run("simulate", "--layout", seeded, "--max-seconds", "3", "--seed", "5").Out, same.Out);

        var old = AppRun.TempFile("battle.json", "{\"seed\":5,\"version\":\"0.1.0\",\"units\":[" + BLUE + "," + RED + "]}");
        var r = AppRun.Run("simulate", "--layout", old, "--max-seconds", "3");
        Assert.Equal(0, r.Code);
        // The version only adds a warning: the battle itself plays the same.
        Assert.Equal(same.Out, r.Out);
        Assert.Contains("made by version 0.1.0; it may play out differently", Assert.Single(r.ErrLines));

        var seeds = AppRun.Run("simulate", "--layout", old, "--max-seconds", "1", "--seeds", "1-3");
        // Seeds 1 to 3 print one result each, but the version warning comes once for the file, not
        // once for each battle.
        Assert.Equal(3, seeds.OutLines.Length);
        Assert.Single(seeds.ErrLines);
    }

    [Fact]
    public void Soldiers_standing_inside_one_another_are_named_and_still_play()
    {
        // 200 soldiers share each of two points and one more stands alone, 16 m from the nearest,
        // so the warning must count 400 of 401.
        var units = string.Join(",", Enumerable.Repeat(BLUE, 200).Concat(Enumerable.Repeat(RED, 200))
            .Append("{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[20,0,0]}"));
        var file = AppRun.TempFile("crowd.json", "{\"units\":[" + units + "]}");
        var r = AppRun.Run("simulate", "--layout", file, "--max-seconds", "0.5");
        Assert.Equal(0, r.Code);
        Assert.Single(r.OutLines);
        Assert.Equal("warning: crowd.json: 400 soldiers of 401 stand within 0.3 m of another; they start inside one another.", Assert.Single(r.ErrLines));

        var apart = AppRun.Run("simulate", "--layout", Army, "--max-seconds", "0.5");
        Assert.Empty(apart.ErrLines);
    }

    [Fact]
    public async Task A_layout_from_a_pipe_is_read_once()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Brawlfield.App.dll");
        // A pipe cannot be rewound: a second read of /dev/stdin would find the army already
        // consumed. The single quotes keep paths with spaces whole in the shell.
        var start = new ProcessStartInfo("sh", ["-c", $"cat '{Army}' | dotnet '{app}' simulate --layout /dev/stdin --max-seconds 2"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.Environment["BRAWLFIELD_HOME"] = AppRun.Home;
        using var p = Process.Start(start)!;
        // Standard error is drained while standard output is read; otherwise the child could fill
        // one pipe and block while the test waits on the other.
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)));
        Assert.True(p.ExitCode == 0, await err);
        // The same army played from its file must give the same result, so nothing was lost in the
        // pipe.
        Assert.Equal(AppRun.Run("simulate", "--layout", Army, "--max-seconds", "2").Out.Trim(), output.Trim());
    }

    [Theory]
    [InlineData("replay", "/dev/zero", "is larger than 16 MB")]
    [InlineData("play", "/dev/zero", "is larger than 4 MB")]
    public void An_endless_input_is_refused_at_its_cap(string command, string file, string expected)
    {
        if (!File.Exists(file)) return;
        // Play takes the file as its --script option, while replay takes it as a plain argument.
        var r = AppRun.Run(command == "play" ? ["play", "--script", file] : [command, file]);
        Assert.Equal(2, r.Code);
        Assert.Contains(expected, Assert.Single(r.ErrLines));
    }

    [Fact]
    public void A_command_that_fails_leaves_no_output_folder_behind()
    {
        // Two folder levels are missing, so making the picture's folder before the layout is
        // checked would leave traces that the test finds.
        var folder = Path.Combine(AppRun.Home, "never-made-" + Guid.NewGuid().ToString("N")[..6]);
        var bad = AppRun.TempFile("bad.json", "{\"units\":[{\"path\":\"Units/None\",\"team\":1,\"position\":[0,0,0]}]}");
        var r = AppRun.Run("screenshot", "--out", Path.Combine(folder, "sub", "x.png"), "--layout", bad);
        Assert.Equal(2, r.Code);
        Assert.False(Directory.Exists(folder), "the picture's folder was made for a command that failed");

        var picture = Path.Combine(AppRun.Home, "a-folder-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        // The folder's name ends in .png, so it passes the check on the ending and must be refused
        // for being a folder.
        Directory.CreateDirectory(picture);
        var folderAsFile = AppRun.Run("screenshot", "--out", picture);
        Assert.Equal(2, folderAsFile.Code);
        Assert.Contains("it is a folder", Assert.Single(folderAsFile.ErrLines));
    }
}
