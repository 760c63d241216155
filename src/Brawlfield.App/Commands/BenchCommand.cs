using System.CommandLine;
using Brawlfield.Content;
using Brawlfield.Scenes;

namespace Brawlfield.App.Commands;

/// <summary><c>bench --soldiers N [--seconds S] [--deterministic]</c>: the headless battle benchmark.</summary>
public static class BenchCommand
{
    /// <summary>Longest measured stretch, in simulated seconds.</summary>
    public const double MaxSeconds = 3600;

    public static Command Create(CommandIO io)
    {
        var soldiersOption = new Option<int>("--soldiers") { Description = "Number of soldiers (half per team)", DefaultValueFactory = _ => 1000 }.InRange(2, Battlefield.MAX_SOLDIERS);
        var secondsOption = new Option<double>("--seconds") { Description = "Simulated seconds to measure", DefaultValueFactory = _ => 10 }.Positive(MaxSeconds);
        var deterministicOption = new Option<bool>("--deterministic") { Description = "Use the deterministic physics mode (slower)" };
        var command = new Command("bench", "A headless battle of N soldiers; prints per-step timings and the real-time factor") { soldiersOption, secondsOption, deterministicOption };
        command.SetAction(r => Run(io, r.GetValue(soldiersOption), r.GetValue(secondsOption), r.GetValue(deterministicOption)));
        return command;
    }

    public static int Run(CommandIO io, int soldiers, double seconds, bool deterministic)
    {
        BattleBench.Run(soldiers, seconds, io.Out, deterministic);
        return ExitCodes.Success;
    }
}
