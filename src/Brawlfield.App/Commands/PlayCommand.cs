using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.App.Commands;

/// <summary>
/// The game in its window: the program without a command, or <c>play</c> with scripted input and
/// event lines.
/// </summary>
public static class PlayCommand
{
    /// <summary>Gives the root command its options and action, and adds the <c>play</c> command.</summary>
    public static void AddTo(RootCommand root, CommandIO io)
    {
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from in the sandbox (opens the sandbox directly)" };
        var devOption = new Option<bool>("--dev") { Description = "Development run: enables developer keys (9 ends the battle as a blue victory)" };
        root.Options.Add(layoutOption);
        root.Options.Add(devOption);
        root.SetAction(r => Run(io, r.GetValue(layoutOption), r.GetValue(devOption), null, false, false));

        var playLayout = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from in the sandbox" };
        var scriptOption = new Option<FileInfo?>("--script") { Description = "Feed timed input from a script file (see examples/campaign-level1.script)" };
        var eventsOption = new Option<bool>("--events") { Description = "Print one JSON line per game event to standard output" };
        var playDev = new Option<bool>("--dev") { Description = "Development run: enables developer keys" };
        var sandboxOption = new Option<bool>("--sandbox") { Description = "Open on the sandbox build screen instead of the main menu" };
        var play = new Command("play", "Open the game in a window (the same as no command), with optional scripted input and event lines") { playLayout, scriptOption, eventsOption, playDev, sandboxOption };
        play.SetAction(r => Run(io, r.GetValue(playLayout), r.GetValue(playDev), r.GetValue(scriptOption), r.GetValue(eventsOption), r.GetValue(sandboxOption)));
        root.Subcommands.Add(play);
    }

    /// <summary>The window on the start-up screen, which opens the main menu; on the sandbox when asked or when an army is given.</summary>
    public static int Run(CommandIO io, FileInfo? layoutFile, bool development, FileInfo? scriptFile, bool events, bool sandbox)
    {
        InputScript? script = null;
        if (scriptFile != null)
        {
            try { script = InputScript.Load(scriptFile.FullName); }
            catch (InputScriptException e) { throw new CommandFailure(e.Message, ExitCodes.BadInput); }
        }
        var runtime = new Runtime(Environment.TickCount) { IsHeadless = false, IsDevelopment = development };
        GameBootstrap.Setup(runtime, deterministic: false, multithreaded: true);
        var layout = layoutFile != null ? LayoutFile.Load(layoutFile.FullName, runtime.Templates) : null;
        PresentationModules.AddTo(runtime, openAudioDevice: true);
        using var window = new WindowHost(runtime, new WindowHostOptions { Title = "Brawlfield" });
        if (events)
        {
            LogSinks.ConsoleLevel = LogLevel.Error;
            runtime.Local<Brawlfield.Core.GameEventFeed>().Line += line => { io.Out.WriteLine(line); io.Out.Flush(); };
        }
        if (sandbox || layout != null)
        {
            runtime.Scenes.Load(GameBootstrap.SANDBOX_SCENE);
            Brawlfield.Core.Game.sfx = true;
            if (layout != null) Builder.Instance!.LoadLayout(layout);
        }
        else runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
        InputScriptPlayer? player = null;
        if (script != null)
        {
            player = new InputScriptPlayer(script);
            player.Attach(runtime);
            if (Environment.GetEnvironmentVariable("BRAWLFIELD_SCRIPT_TRACE") == "1")
                player.CommandStarted += (line, op) => io.Error.WriteLine($"[script] line {line}: {op} at frame {runtime.Time.FrameCount}, {runtime.Time.RealSeconds:0.00} s, frame {window.Render.AverageFrameMilliseconds:0.0} ms (mean of 60)");
        }
        if (!window.Open()) throw new CommandFailure("No display: the window cannot open.", ExitCodes.NoDisplay);
        int code = window.Run();
        if (player?.Error is { } failure) throw new CommandFailure($"{scriptFile!.Name}: {failure}", ExitCodes.ScriptFailed);
        return code;
    }
}
