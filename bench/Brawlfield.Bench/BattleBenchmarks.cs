/*
 * Times headless battles of several sizes and prints one real-time factor for each. A module
 * initializer puts Run into BenchMain's table before the program's entry code looks a name up. Run
 * parses the sizes, hands each to BattleBench.Run in turn, and keeps the factors for a closing
 * summary.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Brawlfield.App.Bench;

namespace Brawlfield.Bench;

/// <summary>
/// "battle [N ...] [--seconds S]": the headless battle of N soldiers (half per team, mixed melee
/// kinds in ranks) at 200, 500, 1000 and 2000 soldiers unless told otherwise.
/// </summary>
internal static class BattleBenchmarks
{
    [ModuleInitializer]
    internal static void Register() => BenchMain.Add("battle", Run);

    private static void Run(string[] args)
    {
        var sizes = new List<int>();
        double seconds = 10;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i consumes the value after --seconds, so it is not read as a size. Other
            // arguments must parse as integers.
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (sizes.Count == 0) sizes.AddRange(new[] { 200, 500, 1000, 2000 });
        Brawlfield.Engine.LogSinks.ConsoleLevel = Brawlfield.Engine.LogLevel.Warning;
        var summary = new List<string>();
        foreach (var n in sizes)
        {
            Console.WriteLine($"== {n} soldiers ==");
            double f = BattleBench.Run(new BattleBenchOptions { Soldiers = n, Seconds = seconds }, Console.Out).RealtimeFactor;
            summary.Add(string.Create(CultureInfo.InvariantCulture, $"{n,5} soldiers: real-time factor {f:0.00}"));
        }
        Console.WriteLine("== summary ==");
        foreach (var s in summary) Console.WriteLine(s);
    }
}
