/*
 * Runs a battle, a benchmark, a screenshot or the sandbox from arguments that are already parsed,
 * and returns an int status. Bad input gives 2, a missing display 3 and a failed input script 4;
 * messages for these go to standard error. Simulate works through a BattleRun without a window,
 * while Screenshot and Play need a WindowHost. Both windowed paths keep one order: runtime,
 * GameBootstrap.Setup, presentation modules, window, scene, and only then the scene's singletons
 * such as Builder.Instance.
 */
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Scenes;

namespace Brawlfield.App;

/// <summary>What the program's commands do.</summary>
internal static class Commands
{
    /// <summary>
    /// The run is created before the layout is read, because LayoutFile.Load needs the runtime's
    /// templates. Any finished run returns 0, whoever won; the outcome is only in the printed JSON.
    /// </summary>
    public static int Simulate(FileInfo layoutFile, int seed, double maxSeconds)
    {
        // Keeps lesser log messages off the console, where the JSON result is printed.
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var run = new BattleRun(seed, deterministic: true, multithreaded: true);
        UnitLayout layout;
        try { layout = LayoutFile.Load(layoutFile.FullName, run.Runtime.Templates); }
        catch (LayoutFileException e) { Console.Error.WriteLine(e.Message); return 2; }
        // Refused before Start: a layout with 5 soldiers in team 1 and none in team 2 returns 2
        // and prints no JSON.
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

    /// <summary>
    /// Returns 2 for an unreadable layout, 3 without a display, and otherwise 0 or 1 depending on
    /// whether the output file exists at the end.
    /// </summary>
    public static int Screenshot(FileInfo output, FileInfo? layoutFile, double seconds)
    {
        using var window = OpenBattle(layoutFile, out var error);
        if (window == null) { Console.Error.WriteLine(error); return 2; }
        if (!window.Open()) { Console.Error.WriteLine("No display: the window cannot open (try xvfb-run)."); return 3; }
        // Game time, not wall time, decides when the picture is taken. A quit request ends the
        // wait early, and the picture is then still requested.
        var rt = window.Runtime;
        while (rt.Time.GameSeconds < seconds && !rt.QuitRequested) window.RunFrames(1);
        Directory.CreateDirectory(Path.GetDirectoryName(output.FullName)!);
        window.Render.RequestScreenshot(output.FullName);
        // The request is served by a rendered frame, so one more must run before the file is
        // looked for.
        window.RunFrames(1);
        Console.WriteLine(output.FullName);
        return File.Exists(output.FullName) ? 0 : 1;
    }

    /// <summary>The sandbox build screen in a window; optionally an army to start from, scripted input and the event feed on standard output.</summary>
    public static int Play(FileInfo? layoutFile, bool development, FileInfo? scriptFile = null, bool events = false)
    {
        InputScript? script = null;
        if (scriptFile != null)
        {
            // Read before the runtime and window exist, so a broken script returns 2 without
            // opening anything.
            try { script = InputScript.Load(scriptFile.FullName); }
            catch (InputScriptException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false, IsDevelopment = development };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        using var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        if (events)
        {
            LogSinks.ConsoleLevel = LogLevel.Error;
            // Subscribed before the scene loads, so events raised during loading are printed too.
            // The flush lets a program reading the pipe see each line at once.
            runtime.Local<Brawlfield.Core.GameEventFeed>().Line += line => { Console.Out.WriteLine(line); Console.Out.Flush(); };
        }
        runtime.Scenes.Load(GameBootstrap.SANDBOX_SCENE);
        Brawlfield.Core.Game.sfx = true;
        if (layoutFile != null)
        {
            try { Brawlfield.Building.Builder.Instance!.LoadLayout(LayoutFile.Load(layoutFile.FullName, runtime.Templates)); }
            catch (LayoutFileException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        InputScriptPlayer? player = null;
        if (script != null)
        {
            player = new InputScriptPlayer(script);
            player.Attach(runtime);
            // The trace goes to standard error, which keeps it apart from the event feed on
            // standard output. It reads nullableInstance, so a missing builder or selection prints
            // as "none".
            if (Environment.GetEnvironmentVariable("BRAWLFIELD_SCRIPT_TRACE") == "1")
                player.CommandStarted += (line, op) => Console.Error.WriteLine($"[script] line {line}: {op} at frame {runtime.Time.FrameCount}, {runtime.Time.RealSeconds:0.00} s, selection {Brawlfield.Building.Builder.nullableInstance?.CurrentSelection?.LoadPath ?? "none"}, frame {window.Render.AverageFrameMilliseconds:0.0} ms (mean of 60)");
        }
        int code = window.Run();
        // A script failure replaces the window's own code with 4. A player exists only if
        // scriptFile was given, which is why the name can be read here.
        if (player?.Error is { } failure) { Console.Error.WriteLine($"{scriptFile!.Name}: {failure}"); return 4; }
        return code;
    }

    /// <summary>A runtime with the sandbox battle of the layout (the default one without a file), ready for a window.</summary>
    private static WindowHost? OpenBattle(FileInfo? layoutFile, out string? error)
    {
        // The caller gets either a window, which it must dispose, or null with the error text set.
        error = null;
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        runtime.Scenes.Load(GameBootstrap.BATTLE_SCENE);
        Brawlfield.Core.Game.sfx = true;
        UnitLayout layout;
        if (layoutFile != null)
        {
            try { layout = LayoutFile.Load(layoutFile.FullName, runtime.Templates); }
            catch (LayoutFileException e) { error = e.Message; window.Dispose(); return null; }
        }
        else layout = Armies.DefaultSandbox();
        // StartManager.Instance is used only once the battle scene is loaded.
        Brawlfield.Core.StartManager.Instance!.StartLevelWithLayout(layout);
        return window;
    }
}
