using System.CommandLine;

namespace Brawlfield.App.Commands;

/// <summary>The program without a command: the sandbox battle (or a layout) in the window.</summary>
public static class PlayCommand
{
    /// <summary>Gives the root command its options and its action.</summary>
    public static void AddTo(RootCommand root, CommandIO io)
    {
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to play instead of the default sandbox battle" };
        var devOption = new Option<bool>("--dev") { Description = "Development run: enables developer keys (9 ends the battle as a blue victory)" };
        root.Options.Add(layoutOption);
        root.Options.Add(devOption);
        root.SetAction(r => Run(r.GetValue(layoutOption), r.GetValue(devOption)));
    }

    public static int Run(FileInfo? layoutFile, bool development)
    {
        var window = BattleWindow.Open(layoutFile);
        return BattleWindow.RunWithReplays(window, development);
    }
}
