using System.CommandLine;
using Brawlfield;
using Brawlfield.App;
using Brawlfield.Building;
using Brawlfield.Engine;
using Brawlfield.Scenes;

CrashLog.Install();

var root = new RootCommand("Brawlfield: a battle simulator of ragdoll soldiers. Without a command the game opens its window.");

var layoutOption = new Option<FileInfo>("--layout") { Description = "Army layout file (JSON)", Required = true };
var seedOption = new Option<int>("--seed") { Description = "Seed of the battle's randomness", DefaultValueFactory = _ => 0 };
var maxSecondsOption = new Option<double>("--max-seconds") { Description = "Game seconds before the battle counts as undecided", DefaultValueFactory = _ => 300 };
var simulate = new Command("simulate", "Run a battle headless and print its result as one JSON line") { layoutOption, seedOption, maxSecondsOption };
simulate.SetAction(r => Commands.Simulate(r.GetValue(layoutOption)!, r.GetValue(seedOption), r.GetValue(maxSecondsOption)));
root.Subcommands.Add(simulate);

var soldiersOption = new Option<int>("--soldiers") { Description = "Number of soldiers (half per team)", DefaultValueFactory = _ => 1000 };
var benchSecondsOption = new Option<double>("--seconds") { Description = "Simulated seconds to measure", DefaultValueFactory = _ => 10 };
var deterministicOption = new Option<bool>("--deterministic") { Description = "Use the deterministic physics mode (slower)" };
var bench = new Command("bench", "A headless battle of N soldiers; prints per-step timings and the real-time factor") { soldiersOption, benchSecondsOption, deterministicOption };
bench.SetAction(r => Commands.Bench(r.GetValue(soldiersOption), r.GetValue(benchSecondsOption), r.GetValue(deterministicOption)));
root.Subcommands.Add(bench);

var outOption = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
var shotLayoutOption = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON); the default sandbox battle without it" };
var shotSecondsOption = new Option<double>("--seconds") { Description = "Seconds of battle before the picture", DefaultValueFactory = _ => 5 };
var screenshot = new Command("screenshot", "Open the window, play the battle for a while and save a PNG") { outOption, shotLayoutOption, shotSecondsOption };
screenshot.SetAction(r => Commands.Screenshot(r.GetValue(outOption)!, r.GetValue(shotLayoutOption), r.GetValue(shotSecondsOption)));
root.Subcommands.Add(screenshot);

var layoutPlay = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from" };
root.Options.Add(layoutPlay);
var devOption = new Option<bool>("--dev") { Description = "Development run: enables developer keys (9 ends the battle as a blue victory)" };
root.Options.Add(devOption);
var playLayout = new Option<FileInfo?>("--layout") { Description = "Army layout file (JSON) to start building from" };
var scriptOption = new Option<FileInfo?>("--script") { Description = "Feed timed input from a script file (see examples/sandbox-battle.script)" };
var eventsOption = new Option<bool>("--events") { Description = "Print one JSON line per game event to standard output" };
var playDev = new Option<bool>("--dev") { Description = "Development run: enables developer keys" };
var play = new Command("play", "Open the sandbox in a window (the same as no command), with optional scripted input and event lines") { playLayout, scriptOption, eventsOption, playDev };
play.SetAction(r => Commands.Play(r.GetValue(playLayout), r.GetValue(playDev), r.GetValue(scriptOption), r.GetValue(eventsOption)));
root.Subcommands.Add(play);
root.SetAction(r => Commands.Play(r.GetValue(layoutPlay), r.GetValue(devOption)));

return root.Parse(args).Invoke();
