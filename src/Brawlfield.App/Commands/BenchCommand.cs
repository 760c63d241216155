/*
 * Turns the bench command line into a BattleBenchOptions and hands it to BattleBench, which runs
 * the measurement and writes the timings to io.Out itself. Create declares the options, with their
 * ranges checked at parsing, and its action translates the raw values: for several knobs 0 means
 * "not set" and becomes null, which leaves the choice to the benchmark. Run then checks the
 * picture path, sets the console log level and starts.
 */
using System.CommandLine;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.App.Bench;

namespace Brawlfield.App.Commands;

/// <summary><c>bench --soldiers N [--seconds S] [--mode clash|brawl|battle] [--window [--out FILE.png]] [--deterministic] [--ranged SHARE] [physics knobs]</c>: the headless battle benchmark.</summary>
public static class BenchCommand
{
    /// <summary>Longest measured stretch, in simulated seconds.</summary>
    public const double MAX_SECONDS = 3600;

    public static Command Create(CommandIO io)
    {
        // At least 2, so that each team has a soldier.
        var soldiersOption = new Option<int>("--soldiers") { Description = "Number of soldiers (half per team)", DefaultValueFactory = _ => 1000 }.InRange(2, Battlefield.MAX_SOLDIERS);
        // Has no default, so an omitted value reads as 0; the action below turns that into null
        // and the length then depends on the mode.
        var secondsOption = new Option<double>("--seconds") { Description = "Simulated seconds to measure (clash: 10; battle: until one side is gone, at most 600)" }.Positive(MAX_SECONDS);
        var modeOption = new Option<BattleBenchMode>("--mode") { Description = "clash: the ranks meet and fight on, nobody dies; brawl: both teams interleaved, everyone beside an enemy from the start, nobody dies; battle: a real battle to its end", DefaultValueFactory = _ => BattleBenchMode.Clash };
        var windowOption = new Option<bool>("--window") { Description = "Run the clash in the window and report frame pacing (physics and drawing apart)" };
        var deterministicOption = new Option<bool>("--deterministic") { Description = "Use the deterministic physics mode (slower)" };
        var spacingOption = new Option<double>("--spacing") { Description = "Distance between neighbours in a rank (m)", DefaultValueFactory = _ => 1.6 }.InRange(0.5, 10);
        // From here to --threads, 0 is a valid value meaning "not set", and it is also what these
        // options yield when left out. A new knob of this sort needs the same conversion to null
        // in the action.
        var substepsOption = new Option<int>("--substeps") { Description = "Physics substeps per step (0: the battle's own, 2)" }.InRange(0, 16);
        var iterationsOption = new Option<int>("--iterations") { Description = "Solver iterations (0: the battle's own, 4)" }.InRange(0, 64);
        var relaxOption = new Option<int>("--relax") { Description = "Relaxation iterations (0: the battle's own, 2)" }.InRange(0, 64);
        var depthOption = new Option<double>("--exact-depth") { Description = "Contacts deeper than this are measured exactly (m; 0: the battle's own)" }.InRange(0, 1000);
        var threadsOption = new Option<int>("--threads") { Description = "Physics worker threads (0: the library's choice)" }.InRange(0, 256);
        var noEventsOption = new Option<bool>("--no-fight-events") { Description = "Leave the fight events tracker out (to measure what filing every hit costs)" };
        // Zero is a real choice here, ranks without shooters, so this option carries an explicit
        // default and its value is passed on unconverted.
        var rangedOption = new Option<double>("--ranged") { Description = "Share of shooting kinds in the ranks (0 to 1, default 0.2); above 0 also measures the cost of a projectile in the air", DefaultValueFactory = _ => BattleBenchOptions.DEFAULT_RANGED_SHARE }.InRange(0, 1);
        var outOption = new Option<FileInfo>("--out") { Description = "With --window: save the last measured frame as a PNG picture" }.WithExtension(".png", "PNG");
        var command = new Command("bench", "A headless crowd of N soldiers fighting (or a real battle); prints per-step timings, where the time goes and the real-time factor")
            { soldiersOption, secondsOption, modeOption, windowOption, deterministicOption, spacingOption, substepsOption, iterationsOption, relaxOption, depthOption, threadsOption, rangedOption, noEventsOption, outOption };
        // Reported as a parse error, before the action runs. --out has no default, so it has a
        // result only when it was typed.
        command.Validators.Add(c =>
        {
            if (c.GetResult(outOption) != null && !c.GetValue(windowOption)) c.AddError("--out needs --window.");
        });
        command.SetAction(r =>
        {
            // Maps the "not set" value to null: --substeps 0 gives null and keeps the battle's own
            // number, --substeps 3 gives 3.
            static int? Knob(int v) => v > 0 ? v : null;
            // Seconds and contact depth follow the same rule as Knob but are doubles, so each is
            // tested in place. FightEvents is the negation of its option, because the switch names
            // what is left out.
            return Run(io, new BattleBenchOptions
            {
                Soldiers = r.GetValue(soldiersOption), Mode = r.GetValue(modeOption), Window = r.GetValue(windowOption),
                Seconds = r.GetValue(secondsOption) is > 0 and var sec ? sec : null, Deterministic = r.GetValue(deterministicOption),
                Spacing = (float)r.GetValue(spacingOption), Substeps = Knob(r.GetValue(substepsOption)),
                SolverIterations = Knob(r.GetValue(iterationsOption)), RelaxIterations = Knob(r.GetValue(relaxOption)),
                Threads = Knob(r.GetValue(threadsOption)),
                ExactContactDepth = r.GetValue(depthOption) is > 0 and var depth ? (float)depth : null, RangedShare = r.GetValue(rangedOption),
                FightEvents = !r.GetValue(noEventsOption), Picture = r.GetValue(outOption)?.FullName,
            });
        });
        return command;
    }

    public static int Run(CommandIO io, BattleBenchOptions options)
    {
        // Done before the benchmark starts, so a bad path does not cost a whole run. Picture is
        // null when no file was asked for.
        if (options.Picture != null) OptionChecks.EnsureWritable(new FileInfo(options.Picture), "--out");
        // Unlike the balance and duel commands, which show errors only, warnings stay visible
        // here.
        LogSinks.ConsoleLevel = LogLevel.Warning;
        BattleBench.Run(options, io.Out);
        return ExitCodes.SUCCESS;
    }
}
