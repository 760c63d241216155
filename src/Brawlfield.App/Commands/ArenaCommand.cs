/*
 * Registers the arena command and runs the same skirmish in one of three ways, chosen by the
 * options. Create wires parsing to RunHeadless when only a duration is given, and to RunWindow for
 * open-ended play or a timed run that ends in a picture. The headless path steps an ArenaRun frame
 * by frame, with data lines on standard output and diagnostics on standard error. The window path
 * builds its own Runtime, loads the arena scene, and only then opens the window.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Runs;

namespace Brawlfield.App.Commands;

/// <summary>
/// <c>arena [--seconds S] [--seed N]</c>: the skirmish arena. Without <c>--seconds</c> it plays in the
/// window until closed; with it, headless for S game seconds, printing one JSON line per simulated
/// minute: <c>{"t":…,"alive":…,"spawned":…,"bodies":…,"managed_mb":…}</c> (a summary of the run, with
/// step times, physics faults and exceptions, goes to standard error).
/// </summary>
public static class ArenaCommand
{
    /// <summary>Longest headless arena run: a day of game time.</summary>
    public const double MAX_SECONDS = 86_400;

    public static Command Create(CommandIO io)
    {
        var secondsOption = new Option<double?>("--seconds") { Description = "Run headless for this many game seconds (a JSON line per simulated minute)" }.Positive(MAX_SECONDS);
        var seedOption = new Option<int?>("--seed") { Description = "Seed of the arena's randomness" };
        var outOption = new Option<FileInfo?>("--out") { Description = "With --seconds: play in the window instead and save a PNG picture at the end" };
        var command = new Command("arena", "The skirmish arena: a self-refilling fight of random kinds that nobody wins") { secondsOption, seedOption, outOption };
        command.Validators.Add(c =>
        {
            // A picture is taken when the game clock reaches the given duration, so the parser
            // rejects --out alone before the action runs.
            if (c.GetResult(outOption) != null && c.GetResult(secondsOption) == null) c.AddError("--out needs --seconds.");
        });
        command.SetAction(r =>
        {
            int? seed = r.GetValue(seedOption);
            // The picture case is tested first because it also carries --seconds and would
            // otherwise run headless. Seed defaults to 0 here and in headless runs, while
            // open-ended play takes the tick count so that the fights vary.
            if (r.GetValue(outOption) is { } picture) return RunWindow(seed ?? 0, r.GetValue(secondsOption), picture, io);
            return r.GetValue(secondsOption) is { } seconds ? RunHeadless(io, seconds, seed ?? 0) : RunWindow(seed ?? Environment.TickCount);
        });
        return command;
    }

    public static int RunHeadless(CommandIO io, double seconds, int seed)
    {
        // Set before the run is built, so the quieter console also covers its startup.
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new ArenaRun(seed);
        var rt = run.Runtime;
        var fight = run.Fight;
        var clock = Stopwatch.StartNew();
        double nextReport = 60, worstFrameMs = 0, minuteMs = 0;
        long minuteFrames = 0;
        var frame = new Stopwatch();
        // The 1e-9 margin absorbs rounding in the summed game time: at 59.9999999999 of 60 seconds
        // the loop stops instead of playing one more frame.
        while (rt.Time.GameSeconds < seconds - 1e-9)
        {
            frame.Restart();
            run.Host.RunFrames(1);
            double ms = frame.Elapsed.TotalMilliseconds;
            minuteMs += ms; minuteFrames++;
            if (ms > worstFrameMs) worstFrameMs = ms;
            // Reports fall on multiples of 60 game seconds. A 150-second run prints at 60 and 120,
            // and its last 30 seconds show up only in the closing summary.
            if (rt.Time.GameSeconds + 1e-9 >= nextReport || rt.Time.GameSeconds >= seconds - 1e-9)
            {
                if (rt.Time.GameSeconds + 1e-9 >= nextReport)
                {
                    // Invariant culture keeps a decimal point in the JSON on every locale.
                    // GetTotalMemory(true) forces a collection first, so the figure approximates
                    // live memory; its cost falls outside the frame timer but inside the total
                    // clock.
                    io.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{{\"t\":{Math.Round(rt.Time.GameSeconds)},\"alive\":{fight.Alive},\"spawned\":{fight.Spawned},\"bodies\":{run.Physics?.BodyCount ?? 0},\"managed_mb\":{GC.GetTotalMemory(true) / 1048576.0:0.0}}}"));
                    io.Out.Flush();
                    io.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"arena: minute {Math.Round(rt.Time.GameSeconds / 60)}: {minuteMs / Math.Max(1, minuteFrames):0.00} ms per frame, faults {run.Physics?.FaultCount ?? 0}, exceptions {rt.Log.ExceptionCount}, refused respawns {fight.RespawnsRefused}"));
                    // Only the per-minute average restarts; worstFrameMs spans the whole run.
                    minuteMs = 0; minuteFrames = 0;
                    nextReport += 60;
                }
            }
        }
        io.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"arena: {rt.Time.GameSeconds:0} s simulated in {clock.Elapsed.TotalSeconds:0.0} s, worst frame {worstFrameMs:0.0} ms, physics faults {run.Physics?.FaultCount ?? 0}, exceptions {rt.Log.ExceptionCount}, soldiers {fight.Spawned} spawned"));
        // Faults and exceptions are reported but do not change the exit code, so a script has to
        // read the counts.
        return ExitCodes.SUCCESS;
    }

    public static int RunWindow(int seed, double? seconds = null, FileInfo? picture = null, CommandIO? io = null)
    {
        // Checked before the runtime exists, so a bad path fails at once and not after the whole
        // simulation.
        if (picture != null)
        {
            if (!picture.Name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandFailure("--out must name a .png file.", ExitCodes.BAD_INPUT);
            OptionChecks.EnsureWritable(picture, "--out");
        }
        var runtime = new Runtime(seed) { IsHeadless = false };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        using var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield: arena" });
        try
        {
            runtime.Scenes.Load(GameBootstrap.ARENA_SCENE);
            Core.Game.sfx = true;
            if (!window.Open()) throw new CommandFailure("No display: the window cannot open.", ExitCodes.NO_DISPLAY);
            // Without a picture the window's own loop decides when to end and supplies the exit
            // code.
            if (picture == null) return window.Run();
            while (runtime.Time.GameSeconds < seconds && !runtime.QuitRequested) window.RunFrames(1);
            // The request needs a further frame to be drawn, hence the single RunFrames after it.
            // A matching LastScreenshotPath is the sign that the save succeeded.
            window.Render.RequestScreenshot(picture.FullName);
            window.RunFrames(1);
            if (window.Render.LastScreenshotPath != picture.FullName)
                throw new CommandFailure($"The picture could not be written to '{picture.FullName}' (see the log).", ExitCodes.FAILED);
            io?.Out.WriteLine(picture.FullName);
            return ExitCodes.SUCCESS;
        }
        finally { runtime.Dispose(); }
    }
}
