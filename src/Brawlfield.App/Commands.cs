using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.App;

/// <summary>What the program's commands do.</summary>
internal static class Commands
{
    public static int Simulate(FileInfo layoutFile, int seed, double maxSeconds)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(seed, deterministic: true, multithreaded: true);
        UnitLayout layout;
        try { layout = LayoutFile.Load(layoutFile.FullName, run.Runtime.Templates); }
        catch (LayoutFileException e) { Console.Error.WriteLine(e.Message); return 2; }
        if (layout.NumberOfUnitsInTeam(1) == 0 || layout.NumberOfUnitsInTeam(2) == 0)
        {
            Console.Error.WriteLine($"{layoutFile.Name}: a battle needs soldiers of both teams.");
            return 2;
        }
        run.Start(layout);
        var outcome = run.RunToEnd(maxSeconds);
        Console.WriteLine(outcome.ToJson());
        return 0;
    }

    public static int Bench(int soldiers, double seconds, bool deterministic)
    {
        if (soldiers < 2) { Console.Error.WriteLine("--soldiers must be at least 2."); return 2; }
        BattleBench.Run(soldiers, seconds, Console.Out, deterministic);
        return 0;
    }

    public static int Screenshot(FileInfo output, FileInfo? layoutFile, double seconds)
    {
        Console.Error.WriteLine("The window comes with the presentation layer; screenshots are not available yet.");
        return 3;
    }

    public static int Play(FileInfo? layoutFile)
    {
        Console.WriteLine("Brawlfield: the window comes with the presentation layer. Try 'simulate --layout FILE' or 'bench --soldiers N'.");
        return 0;
    }
}
