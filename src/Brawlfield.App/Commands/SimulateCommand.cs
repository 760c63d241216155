using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>simulate --layout FILE [--seed N | --seeds A-B [--parallel]] [--max-seconds S]</c>: one battle
/// headless, its result as one JSON line; with a seed range, one battle and one line (with its
/// <c>"seed"</c>) per seed, in seed order. With <c>--level N</c> the layout is the player's team-1
/// army against campaign level N's formation on its world, within its budget.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Longest battle the command plays: a day of game time.</summary>
    public const double MAX_GAME_SECONDS = 86_400;
    /// <summary>Most battles one seed range may ask for.</summary>
    public const int MAX_SEEDS = 100_000;

    public static Command Create(CommandIO io)
    {
        var layoutOption = new Option<FileInfo>("--layout") { Description = "Army layout file (JSON)", Required = true };
        var seedOption = new Option<int?>("--seed") { Description = "Seed of the battle's randomness (default: the seed a battle record file names, else 0)" };
        var statsOption = new Option<bool>("--stats") { Description = "Print the battle's statistics as one JSON object after the result line" };
        var maxSecondsOption = new Option<double>("--max-seconds") { Description = "Game seconds before the battle counts as undecided", DefaultValueFactory = _ => 300 }.Positive(MAX_GAME_SECONDS);
        var seedsOption = new Option<string?>("--seeds") { Description = "A range of seeds A-B (both included): one battle and one line per seed" };
        seedsOption.Validators.Add(v =>
        {
            var text = v.GetValueOrDefault<string?>();
            if (text != null && ParseSeeds(text) == null)
                v.AddError($"--seeds must be a range A-B of whole numbers with A <= B and at most {MAX_SEEDS} seeds (got {text}).");
        });
        var parallelOption = new Option<bool>("--parallel") { Description = "With --seeds: play several battles at once on the cores" };
        var levelOption = new Option<int?>("--level") { Description = $"Campaign level 1-{Campaign.ZUNT_Constants.P_NumberOfLevels}: the layout is the player's army (team 1, own half, within the budget) against its formation" }.InRange(1, Campaign.ZUNT_Constants.P_NumberOfLevels);
        var command = new Command("simulate", "Run a battle headless and print its result as one JSON line")
            { layoutOption, seedOption, seedsOption, parallelOption, maxSecondsOption, levelOption, statsOption };
        command.Validators.Add(c =>
        {
            if (c.GetResult(seedsOption) != null && c.GetResult(seedOption) != null) c.AddError("Give either --seed or --seeds, not both.");
            if (c.GetResult(parallelOption) != null && c.GetResult(seedsOption) == null) c.AddError("--parallel needs --seeds.");
            if (c.GetResult(statsOption) != null && c.GetResult(seedsOption) != null) c.AddError("--stats works with one battle (--seed), not with --seeds.");
            if (c.GetResult(levelOption) != null && c.GetResult(seedsOption) != null) c.AddError("--level plays one battle: give --seed, not --seeds.");
        });
        command.SetAction(r =>
        {
            if (r.GetValue(levelOption) is { } level)
                return RunLevel(io, r.GetValue(layoutOption)!, level, r.GetValue(seedOption) ?? 0, r.GetValue(maxSecondsOption), r.GetValue(statsOption));
            var seeds = r.GetValue(seedsOption) is { } range ? ParseSeeds(range)! : null;
            return seeds == null
                ? Run(io, r.GetValue(layoutOption)!, r.GetValue(seedOption), r.GetValue(maxSecondsOption), r.GetValue(statsOption))
                : RunMany(io, r.GetValue(layoutOption)!, seeds, r.GetValue(parallelOption), r.GetValue(maxSecondsOption));
        });
        return command;
    }

    /// <summary>"A-B" (either may be negative: "-3-2", "-5--1") or a single "N"; null when malformed or too long.</summary>
    public static int[]? ParseSeeds(string text)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text.Trim(), @"^(-?\d+)(?:-(-?\d+))?$");
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out int a)) return null;
        int b = a;
        if (m.Groups[2].Success && !int.TryParse(m.Groups[2].Value, out b)) return null;
        if (b < a || (long)b - a + 1 > MAX_SEEDS) return null;
        var seeds = new int[b - a + 1];
        for (int i = 0; i < seeds.Length; i++) seeds[i] = a + i;
        return seeds;
    }

    public static int RunMany(CommandIO io, FileInfo layoutFile, int[] seeds, bool parallel, double maxSeconds)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        // Read and check the file once before any battle starts; every battle plays the same text.
        var record = BattleInput.Read(layoutFile);
        using (var check = new BattleRun(seeds[0]))
            BattleInput.Note(record, record.BattleLayout(check.Runtime.Templates), io);
        SeedBatch.Run(seeds, run => record.BattleLayout(run.Runtime.Templates), maxSeconds, parallel,
            result => { io.Out.WriteLine(result.ToJson()); io.Out.Flush(); });
        return ExitCodes.SUCCESS;
    }

    public static int Run(CommandIO io, FileInfo layoutFile, int? seedGiven, double maxSeconds, bool stats = false)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var record = BattleInput.Read(layoutFile);
        using var run = new BattleRun(seedGiven ?? record.Seed, deterministic: true, multithreaded: true);
        var layout = record.BattleLayout(run.Runtime.Templates);
        BattleInput.Note(record, layout, io);
        // A record of a battle in which the player commanded a soldier plays those commands again (with its own seed).
        if (!record.Player.IsEmpty && seedGiven == null) run.Start(record);
        else run.Start(layout);
        var outcome = run.RunToEnd(maxSeconds);
        io.Out.WriteLine(outcome.ToJson());
        if (stats) WriteStats(io, outcome.Seconds);
        return ExitCodes.SUCCESS;
    }

    /// <summary>The player's layout against campaign level <paramref name="level"/> (from 1).</summary>
    public static int RunLevel(CommandIO io, FileInfo layoutFile, int level, int seed, double maxSeconds, bool stats = false)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        var record = BattleInput.Read(layoutFile);
        using var run = new CampaignRun(seed);
        var layout = record.Layout(run.Runtime.Templates);
        run.LoadLevel(level - 1);
        if (run.ProblemWith(layout) is { } problem)
            throw new CommandFailure($"{layoutFile.Name}: this army cannot fight level {level}: {problem}");
        BattleInput.Note(record, layout, io);
        run.Start(layout);
        var outcome = run.RunToEnd(maxSeconds);
        io.Out.WriteLine(outcome.ToJson());
        if (stats) WriteStats(io, outcome.Seconds);
        return ExitCodes.SUCCESS;
    }

    /// <summary>
    /// The figures come from BattleStats.Current rather than from a run passed in, so both callers
    /// ask after the battle has ended and before their run is disposed. A null there means no fight
    /// events were kept, and it throws instead of printing an empty object.
    /// </summary>
    private static void WriteStats(CommandIO io, double seconds) =>
        io.Out.WriteLine((Core.BattleStats.Current(seconds) ?? throw new InvalidOperationException("The battle scene keeps no fight events.")).ToJson());
}
