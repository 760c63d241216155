/*
 * Plays a battle, world or campaign level in a real window up to a given game time, then writes
 * one frame as a PNG and prints its path. Create rejects bad names, ranges and option mixes while
 * parsing. Run checks the output place, chooses what to open, advances the frames itself instead
 * of handing over to a window loop, and confirms the picture before reporting success.
 */
using System.CommandLine;
using Brawlfield.Content.Worlds;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>screenshot --out FILE.png [--layout FILE] [--world NAME | --level N] [--seconds S]</c>: plays
/// the battle in the window for a while and saves a picture; with a world, that world in the game
/// scene (and the layout's battle on it, when given); with a level, its world and enemy formation.
/// </summary>
public static class ScreenshotCommand
{
    /// <summary>Longest stretch of battle before the picture, in game seconds.</summary>
    public const double MAX_SECONDS = 3600;

    public static Command Create(CommandIO io)
    {
        var outOption = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true }.WithExtension(".png", "PNG");
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON); the default sandbox battle without it" };
        var secondsOption = new Option<double>("--seconds") { Description = "Seconds of battle before the picture", DefaultValueFactory = _ => 5 }.InRange(0, MAX_SECONDS);
        var worldOption = new Option<string?>("--world") { Description = "A world to show: " + string.Join(", ", WorldTemplates.Names) };
        worldOption.Validators.Add(v =>
        {
            // A missing --world gives null here and passes, so only a name that was typed is
            // looked up.
            if (v.GetValueOrDefault<string?>() is { } name && !WorldTemplates.Exists(name))
                v.AddError($"Unknown world '{name}': the worlds are {string.Join(", ", WorldTemplates.Names)}.");
        });
        var levelOption = new Option<int?>("--level") { Description = $"A campaign level 1-{Campaign.ZUNT_Constants.P_NumberOfLevels} to show: its world with the enemy formation waiting" }.InRange(1, Campaign.ZUNT_Constants.P_NumberOfLevels);
        var command = new Command("screenshot", "Open the window, play the battle for a while and save a PNG") { outOption, layoutOption, secondsOption, worldOption, levelOption };
        command.Validators.Add(c =>
        {
            // None of these three options has a default value, so a result exists only when the
            // option was typed.
            if (c.GetResult(levelOption) != null && (c.GetResult(worldOption) != null || c.GetResult(layoutOption) != null))
                c.AddError("--level shows a campaign level on its own world: give neither --world nor --layout with it.");
        });
        command.SetAction(r => Run(io, r.GetValue(outOption)!, r.GetValue(layoutOption), r.GetValue(secondsOption), r.GetValue(worldOption), r.GetValue(levelOption)));
        return command;
    }

    public static int Run(CommandIO io, FileInfo output, FileInfo? layoutFile, double seconds, string? world = null, int? level = null)
    {
        // Done before the window is built, so an unwritable path fails at once and not after up to
        // an hour of game time.
        OptionChecks.EnsureWritable(output, "--out");
        // A level wins over a world, and a world over a plain battle. Levels are counted from 1 on
        // the command line and from 0 in OpenLevel, so --level 1 opens index 0.
        using var window = level is { } n ? BattleWindow.OpenLevel(n - 1)
            : world == null ? BattleWindow.Open(layoutFile) : BattleWindow.OpenWorld(world, layoutFile);
        if (!window.Open()) throw new CommandFailure("No display: the window cannot open (try xvfb-run).", ExitCodes.NO_DISPLAY);
        // Counts game time in whole frames, so the picture may come slightly after the requested
        // second; with 0 no frame is played first. A quit request ends the wait early, but the
        // picture is still requested.
        var rt = window.Runtime;
        while (rt.Time.GameSeconds < seconds && !rt.QuitRequested) window.RunFrames(1);
        // The request only names the file; the single frame run after it is what produces the
        // picture.
        window.Render.RequestScreenshot(output.FullName);
        window.RunFrames(1);
        // The last screenshot path matches the requested one only if the picture was written, so a
        // mismatch becomes exit code 1 and no path is printed.
        if (window.Render.LastScreenshotPath != output.FullName)
            throw new CommandFailure($"The picture could not be written to '{output.FullName}' (see the log).", ExitCodes.FAILED);
        io.Out.WriteLine(output.FullName);
        return ExitCodes.SUCCESS;
    }
}
