/*
 * Provides two campaign benchmarks, each driving a headless host with in-memory preferences.
 * Startup times the route to the game scene three times over, first by loading it directly and
 * then by running frames through the start-up screen until the scene changes. WorldSwitch keeps
 * one host alive, shows world after world and then loads the campaign levels, printing memory and
 * object counts at chosen points. Growth between those reports is the sign of a leak, so they have
 * to compare like with like.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brawlfield.Campaign;
using Brawlfield.Content.Worlds;
using Brawlfield.Engine;
using Brawlfield.Menus;
using Brawlfield.Scenes;

namespace Brawlfield.Bench;

/// <summary>Start-up to the game scene, and switching worlds many times (nothing may pile up).</summary>
internal static class CampaignBench
{
    /// <summary>
    /// Runs when the assembly's module is initialised, so the commands are registered without any
    /// caller naming this class.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        BenchMain.Add("startup", _ => Startup());
        BenchMain.Add("world-switch", args => WorldSwitch(args.Length > 0 ? int.Parse(args[0]) : 50));
    }

    private static void Startup()
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        for (int repeat = 0; repeat < 3; repeat++)
        {
            // The load's own work: set-up and the game scene built at once.
            var sw = Stopwatch.StartNew();
            using (var host = new HeadlessHost(preferences: PreferenceStore.InMemory()))
            {
                GameBootstrap.Setup(host.Runtime);
                // The watch starts before the host is constructed, so this figure includes
                // building the host as well as the set-up call.
                double setup = sw.Elapsed.TotalMilliseconds;
                host.Runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
                double load = sw.Elapsed.TotalMilliseconds - setup;
                host.RunFrames(1);
                Console.WriteLine($"direct: set-up {setup:0} ms, game scene {load:0} ms, first frame {sw.Elapsed.TotalMilliseconds - setup - load:0} ms");
            }
            // Through the start-up screen: frames until the game scene is active (the bar's own pace is real time, 50 frames a second here).
            sw.Restart();
            using (var host = new HeadlessHost(preferences: PreferenceStore.InMemory()))
            {
                GameBootstrap.Setup(host.Runtime);
                host.Runtime.Scenes.Load(GameBootstrap.STARTUP_SCENE);
                var loader = host.Runtime.Scenes.FindObjectOfType<SceneLoader>()!;
                int frames = 0, readyFrame = -1;
                double workMs = 0;
                // The cap ends the loop if the game scene never becomes active; the printed frame
                // count is then 10000.
                while (host.Runtime.Scenes.ActiveScene.Name != GameBootstrap.GAME_SCENE && frames < 10_000)
                {
                    var f = Stopwatch.StartNew();
                    host.RunFrames(1);
                    workMs += f.Elapsed.TotalMilliseconds;
                    frames++;
                    // Keeps only the first frame at which the load reaches 0.9; −1 in the output
                    // means that this was never seen.
                    if (readyFrame < 0 && loader.Load is { Progress: >= 0.9f }) readyFrame = frames;
                }
                Console.WriteLine($"start-up screen: background load ready after {readyFrame} frames, game scene after {frames} frames ({frames * host.FrameTime:0.00} s of screen time, {workMs:0} ms of work)");
            }
        }
    }

    private static void WorldSwitch(int switches)
    {
        LogSinks.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(preferences: PreferenceStore.InMemory());
        GameBootstrap.Setup(host.Runtime);
        host.Runtime.Scenes.Load(GameBootstrap.GAME_SCENE);
        host.RunFrames(2);
        void Report(string when)
        {
            // The first collection queues dead objects that have finalizers, the wait lets those
            // run, and the second collection frees what they were still holding. Otherwise garbage
            // would look like growth.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            int objects = 0;
            foreach (var root in host.Runtime.Scenes.ActiveScene.RootObjects) objects += Count(root);
            Console.WriteLine($"{when}: managed heap {GC.GetTotalMemory(true) / 1048576.0:0.0} MB, process {Environment.WorkingSet / 1048576.0:0} MB, {host.Runtime.Scenes.ActiveScene.RootObjects.Count} root objects, {objects} objects in the scene");
        }
        Report("before");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < switches; i++)
        {
            GameScene.ShowWorld(WorldTemplates.Names[i % WorldTemplates.Names.Count]);
            // For 50 switches the reports come at i = 7 and i = 50 − 1 − 2 = 47. Both give i % 8 =
            // 7, so the same entry of the name list is on screen and the counts are comparable.
            host.RunFrames(1);
            // The same world after the first round and after the last full round: nothing may pile up in between.
            if (i == 7 || i == switches - 1 - (switches % 8)) Report($"after {i + 1} switches (on {WorldTemplates.Names[i % 8]})");
        }
        Console.WriteLine($"{switches} switches: {sw.Elapsed.TotalMilliseconds / switches:0.0} ms each on average (copy of the world and one frame)");
        Report($"after {switches} switches");
        host.Runtime.MakeCurrent();
        for (int i = 0; i < 20; i++) { LevelLoaderHandler.Instance!.LoadCampaignLevel(i); host.RunFrames(1); }
        Report("after loading all 20 levels in turn");
    }

    /// <summary>
    /// Counts the object itself and, by recursion, its whole subtree, so a childless object gives
    /// 1.
    /// </summary>
    private static int Count(GameObject go)
    {
        int n = 1;
        foreach (var c in go.Transform.Children) n += Count(c.GameObject);
        return n;
    }
}
