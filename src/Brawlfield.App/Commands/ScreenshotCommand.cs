using System.CommandLine;

namespace Brawlfield.App.Commands;

/// <summary><c>screenshot --out FILE.png [--layout FILE] [--seconds S]</c>: plays the battle in the window for a while and saves a picture.</summary>
public static class ScreenshotCommand
{
    public static Command Create(CommandIO io)
    {
        var outOption = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON); the default sandbox battle without it" };
        var secondsOption = new Option<double>("--seconds") { Description = "Seconds of battle before the picture", DefaultValueFactory = _ => 5 };
        var command = new Command("screenshot", "Open the window, play the battle for a while and save a PNG") { outOption, layoutOption, secondsOption };
        command.SetAction(r => Run(io, r.GetValue(outOption)!, r.GetValue(layoutOption), r.GetValue(secondsOption)));
        return command;
    }

    public static int Run(CommandIO io, FileInfo output, FileInfo? layoutFile, double seconds)
    {
        using var window = BattleWindow.Open(layoutFile);
        if (!window.Open()) throw new CommandFailure("No display: the window cannot open (try xvfb-run).", ExitCodes.NoDisplay);
        var rt = window.Runtime;
        while (rt.Time.GameSeconds < seconds && !rt.QuitRequested) window.RunFrames(1);
        Directory.CreateDirectory(Path.GetDirectoryName(output.FullName)!);
        window.Render.RequestScreenshot(output.FullName);
        window.RunFrames(1);
        io.Out.WriteLine(output.FullName);
        return File.Exists(output.FullName) ? ExitCodes.Success : ExitCodes.Failed;
    }
}
