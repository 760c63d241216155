/*
 * Checks that play reads its whole script up front, so a bad or missing one ends with code 2 and
 * one error line, and the test needs no display.
 */
namespace Brawlfield.App.Tests;

public class PlayCommandTests
{
    [Fact]
    public void A_bad_input_script_is_one_clear_line_before_the_window_opens()
    {
        var dir = Directory.CreateTempSubdirectory("brawlfield-play-");
        var script = Path.Combine(dir.FullName, "bad.script");
        File.WriteAllText(script, "wait 1\njump 3\n");
        var r = AppRun.Run(["play", "--script", script, "--events"]);
        Assert.Equal(2, r.Code);
        Assert.Empty(r.Out);
        Assert.Equal("bad.script:2: unknown command 'jump'.", Assert.Single(r.ErrLines));

        var missing = AppRun.Run(["play", "--script", Path.Combine(dir.FullName, "none.script")]);
        Assert.Equal(2, missing.Code);
        Assert.StartsWith("Cannot read script", Assert.Single(missing.ErrLines));
        dir.Delete(recursive: true);
    }
}
