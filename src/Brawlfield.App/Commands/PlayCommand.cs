/*
 * Starts the game window both for the bare program and for play; each builds its own option
 * objects, and both end in Run. Run loads any script first, has SandboxWindow build the runtime
 * and load the first scene, then connects the event output and the script player to that runtime
 * before the window opens and its loop starts. A script failure is reported after the loop, in
 * place of the window's exit code.
 */
using System.CommandLine;
using Brawlfield.Building;
using Brawlfield.Engine;

namespace Brawlfield.App.Commands;

/// <summary>
/// The program without a command, and <c>play</c>: the game in the window, opening on the start-up
/// screen and the main menu (or on the sandbox build screen, optionally starting from an army), with
/// scripted input and the game's event lines on standard output.
/// </summary>
public static class PlayCommand
{
    /// <summary>Gives the root command its options and its action.</summary>
    public static void AddTo(RootCommand root, CommandIO io)
    {
        var layoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from in the sandbox" };
        var devOption = new Option<bool>("--dev") { Description = "Development run: enables developer keys (9 ends the battle as a blue victory)" };
        root.Options.Add(layoutOption);
        root.Options.Add(devOption);
        // The bare program passes no script, no event output and no sandbox request, yet --layout
        // still leads to the sandbox, because SandboxWindow picks the start-up screen only when no
        // layout was given.
        root.SetAction(r => Run(io, r.GetValue(layoutOption), r.GetValue(devOption), null, false, false));
        root.Subcommands.Add(Create(io));
    }

    /// <summary>The <c>play</c> command: the same window, with <c>--script</c> and <c>--events</c>.</summary>
    public static Command Create(CommandIO io)
    {
        var layout = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from in the sandbox" };
        var script = new Option<FileInfo?>("--script") { Description = "Feed timed input from a script file (see examples/sandbox-battle.script)" };
        var events = new Option<bool>("--events") { Description = "Print one JSON line per game event to standard output" };
        var dev = new Option<bool>("--dev") { Description = "Development run: enables developer keys" };
        var sandbox = new Option<bool>("--sandbox") { Description = "Open on the sandbox build screen instead of the main menu" };
        var play = new Command("play", "Open the game in the window (as without a command), with optional scripted input and event lines") { layout, script, events, dev, sandbox };
        play.SetAction(r => Run(io, r.GetValue(layout), r.GetValue(dev), r.GetValue(script), r.GetValue(events), r.GetValue(sandbox)));
        return play;
    }

    public static int Run(CommandIO io, FileInfo? layoutFile, bool development, FileInfo? scriptFile, bool events, bool sandbox)
    {
        InputScript? script = null;
        if (scriptFile != null)
        {
            // An InputScriptException ends the command here with exit code 2, before any runtime
            // or window is built.
            try { script = InputScript.Load(scriptFile.FullName); }
            catch (InputScriptException e) { throw new CommandFailure(e.Message, ExitCodes.BAD_INPUT); }
        }
        using var window = SandboxWindow.Open(layoutFile, development, sandbox);
        var runtime = window.Runtime;
        if (events)
        {
            LogSinks.ConsoleLevel = LogLevel.Error;
            // Flushing after each line lets a program reading the output see an event when it is
            // raised, not when a buffer fills.
            runtime.Local<Brawlfield.Core.GameEventFeed>().Line += line => { io.Out.WriteLine(line); io.Out.Flush(); };
        }
        InputScriptPlayer? player = null;
        if (script != null)
        {
            player = new InputScriptPlayer(script);
            player.Attach(runtime);
            // Tracing needs a script and the value 1 exactly. The figures are read as each command
            // starts; the selection shows as none while there is no Builder or nothing is
            // selected.
            if (Environment.GetEnvironmentVariable("BRAWLFIELD_SCRIPT_TRACE") == "1")
                player.CommandStarted += (line, op) => io.Error.WriteLine(
                    $"[script] line {line}: {op} at frame {runtime.Time.FrameCount}, {runtime.Time.RealSeconds:0.00} s, selection {Builder.nullableInstance?.CurrentSelection?.LoadPath ?? "none"}, frame {window.Render.AverageFrameMilliseconds:0.0} ms (mean of 60)");
        }
        if (!window.Open()) throw new CommandFailure("No display: the window cannot open.", ExitCodes.NO_DISPLAY);
        BattleWindow.SaveWhenDecided(window);
        int code = window.Run();
        // Read only after the loop has returned, so a script error turns even a 0 from the window
        // into exit code 1.
        if (player?.Error is { } failure) throw new CommandFailure($"{scriptFile!.Name}: {failure}", ExitCodes.FAILED);
        return code;
    }
}
