/*
 * Measures and shows the drawing of large armies in a real window. Run rebuilds the scene for each
 * army size, then times the same scene under each wanted mix of shadows and instancing, printing
 * one row per mix. Demo builds a similar scene with particles and a glowing cone, and saves a
 * screenshot. Both make a HeadlessHost first and pass its runtime to a WindowHost, and both leave
 * early if no window can be opened.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>
/// Drawing benchmarks (need a display, e.g. Xvfb):
///   render [--figures 500,1000,3000] [--frames 60] [--shadows on|off|both] [--quality fast|soft] [--msaa] [--size 1280x720]
///          [--shadow-size N] [--shadow-distance D] [--shadow-every N] [--hard-shadows] [--instanced-only]
///   render-demo [--out shot.png] [--figures 400] [--quality off|fast|soft]
/// </summary>
internal static class RenderBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchMain.Add("render", Run);
        BenchMain.Add("render-demo", Demo);
    }

    /// <summary>
    /// Null when the option is missing or is the last argument, which lets callers supply defaults
    /// with ?? and skip settings that were not given.
    /// </summary>
    private static string? Opt(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void Run(string[] args)
    {
        if (!WindowHost.CanOpenWindow) { Console.WriteLine("render: no display (set DISPLAY, e.g. run Xvfb)"); return; }
        var counts = (Opt(args, "--figures") ?? "500,1000,3000").Split(',').Select(int.Parse).ToArray();
        int frames = int.Parse(Opt(args, "--frames") ?? "60");
        var shadowOpt = Opt(args, "--shadows") ?? "both";
        bool msaa = args.Contains("--msaa");
        var size = (Opt(args, "--size") ?? "1280x720").Split('x').Select(int.Parse).ToArray();
        // Any word other than on or off means both, with the unshadowed pass first.
        bool[] shadowModes = shadowOpt switch { "on" => new[] { true }, "off" => new[] { false }, _ => new[] { false, true } };

        Console.WriteLine($"render benchmark: {size[0]}x{size[1]}, MSAA {(msaa ? "4x" : "off")}, {frames} measured frames after 20 warm-up, {Environment.ProcessorCount} cores");
        Console.WriteLine("figures  shadows  mode       ms/frame  render-cpu-ms  draw-calls  shadow-calls  instances");
        using var host0 = new HeadlessHost();
        var runtime = host0.Runtime;
        // Declared after host0, so it is disposed first, while the runtime it draws is still
        // alive.
        using var host = new WindowHost(runtime, new WindowHostOptions { Width = size[0], Height = size[1], Msaa = msaa, Resizable = false });
        runtime.Time.TargetFrameRate = 0;
        if (!host.Open()) return;
        // Options that were not given leave the renderer's own settings untouched.
        if (Opt(args, "--shadow-size") is { } ss) host.Render.ShadowMapSize = int.Parse(ss);
        if (args.Contains("--hard-shadows")) host.Render.SoftShadows = false;
        if (Opt(args, "--quality") is { } q) host.Render.ShadowQuality = Enum.Parse<ShadowQuality>(q, ignoreCase: true);
        if (Opt(args, "--shadow-distance") is { } sd) host.Render.ShadowDistance = float.Parse(sd);
        if (Opt(args, "--shadow-every") is { } se) host.Render.ShadowUpdateInterval = int.Parse(se);
        bool perPart = !args.Contains("--instanced-only");
        host.RunFrames(1);
        Console.WriteLine($"renderer: {host.Render.RendererName ?? "unknown"} (software: {host.Render.SoftwareRenderer})");
        foreach (int n in counts)
        {
            var scene = runtime.Scenes.ActiveScene;
            // Iterates over a copy, because destroying a root object changes the list being read.
            foreach (var r in scene.RootObjects.ToArray()) GameObject.DestroyImmediate(r);
            // Has to come before Camera.Main is read below: the loop above destroyed the scene's
            // earlier root objects and any camera among them.
            RenderScene.BuildWorld(scene);
            var figs = RenderScene.BuildFigures(scene, n);
            scene.CreateObject("Swing").AddComponent<FigureSwing>().Figures = figs;
            // Frame the army: pull the camera back with the army's size.
            float extent = MathF.Sqrt(n * 1.6f) * 1.1f;
            var cam = Camera.Main!;
            // For 1000 figures extent is sqrt(1600) * 1.1 = 44, which puts the camera at height
            // 30.2 and z = -36.6.
            cam.Transform.Position = new Vector3(0, extent * 0.55f + 6, -extent * 0.65f - 8);
            // By default this gives four rows per army size; --instanced-only leaves out the
            // per-part ones. The modes share one scene, so the figures are the same in each.
            foreach (bool sh in shadowModes)
                foreach (bool inst in perPart ? new[] { true, false } : new[] { true })
                {
                    host.Render.Shadows = sh; host.Render.Instancing = inst;
                    // Unmeasured frames after each change of mode, so that one-off costs of the
                    // switch stay out of the timing.
                    host.RunFrames(20);
                    var sw = Stopwatch.StartNew();
                    double cpu = 0;
                    // Adds up the renderer's own time for each frame, while the stopwatch covers
                    // the whole frame, including the moving of the figures.
                    for (int f = 0; f < frames; f++) { host.RunFrames(1); cpu += host.Render.RenderMilliseconds; }
                    double ms = sw.Elapsed.TotalMilliseconds / frames;
                    Console.WriteLine($"{n,7}  {host.Render.ShadowQuality.ToString().ToLowerInvariant(),7}  {(inst ? "instanced" : "per-part"),-9}  {ms,8:F1}  {cpu / frames,13:F1}  {host.Render.DrawCalls,10}  {host.Render.ShadowDrawCalls,12}  {host.Render.DrawnInstances,9}");
                }
        }
    }

    private static void Demo(string[] args)
    {
        if (!WindowHost.CanOpenWindow) { Console.WriteLine("render-demo: no display"); return; }
        var outPath = Opt(args, "--out") ?? "render-demo.png";
        int n = int.Parse(Opt(args, "--figures") ?? "400");
        using var h = new HeadlessHost();
        var scene = h.Scene;
        RenderScene.BuildWorld(scene);
        var figs = RenderScene.BuildFigures(scene, n);
        scene.CreateObject("Swing").AddComponent<FigureSwing>().Figures = figs;
        // Five numbers are needed: the position x, y, z, then the rotation about x and about y in
        // degrees.
        var camPos = Opt(args, "--cam")?.Split(',').Select(float.Parse).ToArray() ?? new[] { -6f, 9f, -26f, 18f, 12f };
        Camera.Main!.Transform.Position = new Vector3(camPos[0], camPos[1], camPos[2]);
        Camera.Main!.Transform.EulerAngles = new Vector3(camPos[3], camPos[4], 0);
        // Post-processing is added only on request, so the default picture shows the plain
        // renderer output.
        if (args.Contains("--post"))
        {
            var pp = Camera.Main!.GameObject.AddComponent<PostProcessing>();
            pp.Bloom = true; pp.BloomAmount = 0.35f; pp.BloomThreshold = 0.97f; pp.BloomSoftness = 0.1f; pp.Contrast = 0.15f; pp.Saturation = 0.15f;
        }
        var fx = scene.CreateObject("Dust");
        fx.Transform.Position = new Vector3(0, 0.3f, 0);
        var pe = fx.AddComponent<ParticleEffect>();
        pe.Loop = true; pe.EmissionRate = 60; pe.LifetimeMin = 1; pe.LifetimeMax = 2; pe.SizeStart = 0.6f; pe.SizeEnd = 1.6f;
        // The end colour differs from the start only in its alpha of 0, so the dust fades out
        // while it grows from 0.6 to 1.6.
        pe.ColorStart = new Color(0.8f, 0.7f, 0.55f, 0.7f); pe.ColorEnd = new Color(0.8f, 0.7f, 0.55f, 0f); pe.ConeAngle = 60; pe.SpeedMin = 0.5f; pe.SpeedMax = 2f;
        var box = scene.CreateObject("Glow");
        box.Transform.Position = new Vector3(-3, 3, -10);
        var mr = box.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cone(0.6f, 1.5f);
        mr.Material = new Material("gold", new Color(1f, 0.8f, 0.2f)) { Emission = new Color(0.5f, 0.35f, 0f) };
        using var host = new WindowHost(h.Runtime, new WindowHostOptions { ScreenshotAfterFrames = 30, ScreenshotPath = outPath });
        // Set before Run, so the captured frame already uses the chosen shadow quality.
        if (Opt(args, "--quality") is { } q) host.Render.ShadowQuality = Enum.Parse<ShadowQuality>(q, ignoreCase: true);
        host.Run();
        // Printed once Run has returned; the full path shows where a relative --out ended up.
        Console.WriteLine($"wrote {Path.GetFullPath(outPath)}: draw calls {host.Render.DrawCalls}, instances {host.Render.DrawnInstances}, frame {host.Render.AverageFrameMilliseconds:F1} ms");
    }
}
