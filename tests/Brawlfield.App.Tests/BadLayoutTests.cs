/*
 * Feeds simulate layouts at and beyond the limits of what it accepts: templates that are not
 * soldiers, positions off the field, files too large and armies too numerous. Each case writes its
 * file with AppRun.TempFile and runs the command in-process. A refusal means exit code 2, nothing
 * on standard output and one line on standard error; the accepted cases play a second of battle to
 * show that the limits do not shut out good files.
 */
namespace Brawlfield.App.Tests;

/// <summary>Layout records that once passed the check and then crashed or changed the battle.</summary>
public class BadLayoutTests
{
    private const string BLUE = "{\"path\":\"Units/Viking/Axe\",\"team\":1,\"position\":[-4,0,0]}";

    [Theory]
    [InlineData("{\"path\":\"FX/Hit\",\"team\":2,\"position\":[4,0,0]}", "record 1 (FX/Hit): the template at this path is not a soldier")]
    [InlineData("{\"path\":\"gameOverScreen\",\"team\":2,\"position\":[4,0,0]}", "record 1 (gameOverScreen): the template at this path is not a soldier")]
    [InlineData("{\"path\":\"Levels/Sandbox\",\"team\":2,\"position\":[4,0,0]}", "record 1 (Levels/Sandbox): the template at this path is not a soldier")]
    [InlineData("{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[1e30,0,0]}", "record 1 (Units/Viking/Axe): position (1E+30, 0, 0) is outside the battlefield")]
    [InlineData("{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[4,0,-119.5]}", "record 1 (Units/Viking/Axe): position (4, 0, -119.5) is outside the battlefield")]
    [InlineData("{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[4,500,0]}", "record 1 (Units/Viking/Axe): position (4, 500, 0) is outside the battlefield")]
    [InlineData("{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[4,-3,0]}", "record 1 (Units/Viking/Axe): position (4, -3, 0) is outside the battlefield")]
    public void Simulate_refuses_a_record_that_is_no_soldier_or_stands_off_the_field(string record, string expected)
    {
        // BLUE is valid and comes first, as record 0, so the error has to name the second entry as
        // record 1: records are counted from zero.
        var file = AppRun.TempFile("army.json", $"{{\"units\":[{BLUE},{record}]}}");
        var r = AppRun.Run("simulate", "--layout", file);
        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        Assert.Contains(expected, Assert.Single(r.ErrLines));
    }

    [Fact]
    public void A_soldier_at_the_edge_of_the_field_is_accepted()
    {
        // With the refused -119.5 above, 118.9 pins the field's limit to between the two. The
        // soldiers start about 171 m apart, so one second ends with no winner, printed as 0.
        var file = AppRun.TempFile("army.json", $"{{\"units\":[{BLUE},{{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[118.9,0,-118.9]}}]}}");
        var r = AppRun.Run("simulate", "--layout", file, "--max-seconds", "1");
        Assert.Equal(0, r.Code);
        Assert.StartsWith("{\"winner\":0", Assert.Single(r.OutLines));
    }

    [Theory]
    [InlineData("endless", "is larger than 16 MB")]
    [InlineData("too big", "is larger than 16 MB")]
    [InlineData("too many", "20001 soldiers; a battle takes at most 20000")]
    public void Simulate_refuses_layouts_beyond_the_caps_at_once(string kind, string expected)
    {
        // Each file breaks one cap only. The spaces (17 << 20 = 17,825,792 bytes) come after
        // complete JSON, where whitespace is legal, so size alone is wrong. The 20001 records take
        // little more than 1 MB, well under the size cap, so the soldier count has to be what
        // refuses them.
        string file = kind switch
        {
            "endless" => "/dev/zero",
            "too big" => AppRun.TempFile("army.json", "{\"units\":[" + BLUE + "]}" + new string(' ', 17 << 20)),
            _ => AppRun.TempFile("army.json", "{\"units\":[" + string.Join(",", Enumerable.Repeat(BLUE, 20001)) + "]}"),
        };
        if (!File.Exists(file)) return; // no endless device on this system
        var r = AppRun.Run("simulate", "--layout", file);
        Assert.Equal(2, r.Code);
        Assert.Contains(expected, Assert.Single(r.ErrLines));
    }

    [Fact]
    public void A_layout_with_a_byte_order_mark_is_read()
    {
        var file = AppRun.TempFile("army.json", "");
        // TempFile only supplies the path here. It writes without a byte order mark, so the file
        // is written again with UTF8Encoding(true), which puts the mark in front.
        File.WriteAllText(file, $"{{\"units\":[{BLUE},{{\"path\":\"Units/Viking/Axe\",\"team\":2,\"position\":[4,0,0]}}]}}", new System.Text.UTF8Encoding(true));
        var r = AppRun.Run("simulate", "--layout", file, "--max-seconds", "1");
        Assert.Equal(0, r.Code);
    }
}
