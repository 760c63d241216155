using System.CommandLine;

namespace Brawlfield.App.Commands;

/// <summary><c>screenshot --out FILE.png [--layout FILE] [--seconds S]</c>: plays the battle in the window for a while and saves a picture.</summary>
public static class ScreenshotCommand
{
    /// <summary>Longest stretch of battle before the picture, in game seconds.</summary>
    public const double MaxSeconds = 3600;

    public static Command Create(CommandIO io)
    {
        var outOption = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true }.WithExtension(".png", "PNG");
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON); the default sandbox battle without it" };
        var secondsOption = new Option<double>("--seconds") { Description = "Seconds of battle before the picture", DefaultValueFactory = _ => 5 }.InRange(0, MaxSeconds);
        var command = new Command("screenshot", "Open the window, play the battle for a while and save a PNG") { outOption, layoutOption, secondsOption };
        command.SetAction(r => Run(io, r.GetValue(outOption)!, r.GetValue(layoutOption), r.GetValue(secondsOption)));
        return command;
    }

    public static int Run(CommandIO io, FileInfo output, FileInfo? layoutFile, double seconds)
    {
        OptionChecks.EnsureWritable(output, "--out");
        using var window = BattleWindow.Open(layoutFile);
        if (!window.Open()) throw new CommandFailure("No display: the window cannot open (try xvfb-run).", ExitCodes.NoDisplay);
        var rt = window.Runtime;
        while (rt.Time.GameSeconds < seconds && !rt.QuitRequested) window.RunFrames(1);
        window.Render.RequestScreenshot(output.FullName);
        window.RunFrames(1);
        if (window.Render.LastScreenshotPath != output.FullName)
            throw new CommandFailure($"The picture could not be written to '{output.FullName}' (see the log).", ExitCodes.Failed);
        io.Out.WriteLine(output.FullName);
        return ExitCodes.Success;
    }
}
