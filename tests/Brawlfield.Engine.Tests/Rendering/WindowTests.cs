/*
 * Draws real frames in a window and judges them by saved screenshots and by the renderer's
 * counters. The tests first build a scene on a HeadlessHost, then put a WindowHost on the same
 * runtime, so the window shows what the headless scene holds. A picture is asked for with
 * RequestScreenshot and exists only after RunFrames has drawn it; Find then locates a colour in it
 * and Compare counts changed pixels. Tests that compare two settings change one switch between two
 * pictures and leave the scene alone.
 */
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine.Tests.Rendering;

/// <summary>
/// Joins the collection whose tests do not run in parallel, because a process can have only one
/// window open at a time.
/// </summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// The process id keeps test runs at the same time from overwriting each other's pictures; the
    /// name keeps those of one run apart.
    /// </summary>
    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"brawlfield-{name}-{Environment.ProcessId}.png");

    /// <summary>Ground, sun and camera at (0, 2, −8) looking along +z; a red cube at +x and a blue one at −x.</summary>
    private static void BuildCubes(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        // The grading test finds this camera again through Camera.Main.
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -8);
        cam.Transform.EulerAngles = new Vector3(10, 0, 0);
        var sun = scene.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(50, 50);
        ground.Material = new Material("ground", new Color(0.5f, 0.5f, 0.45f));
        // Both cubes share one mesh and differ only in material.
        var cube = Mesh.Box(Vector3.One);
        foreach (var (x, c) in new[] { (2f, new Color(0.9f, 0.1f, 0.1f)), (-2f, new Color(0.1f, 0.1f, 0.9f)) })
        {
            var go = scene.CreateObject("Cube");
            go.Transform.Position = new Vector3(x, 0.5f, 0);
            var r = go.AddComponent<MeshRenderer>();
            // Unlit, so neither sun nor shadow changes the colour and the fixed limits in Red and
            // Blue can recognise it.
            r.Mesh = cube; r.Material = new Material("cube", c) { Lit = false };
        }
    }

    /// <summary>Mean x of the pixels matching the test, or NaN; and how many matched.</summary>
    private static (float MeanX, int Count) Find(string png, Func<byte, byte, byte, bool> match)
    {
        var img = RL.LoadImage(png);
        try
        {
            double sx = 0; int n = 0;
            // Every second pixel in both directions is enough for a mean. Count is therefore about
            // a quarter of the real number: 200 stands for roughly 800 pixels.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (match(c.R, c.G, c.B)) { sx += x; n++; }
                }
            // NaN fails every comparison with the picture's middle, so a missing colour cannot
            // pass as being on one side.
            return (n == 0 ? float.NaN : (float)(sx / n), n);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>
    /// The red cube's 0.9, 0.1, 0.1 is about 230, 26, 26 in bytes. The wide limits leave room for
    /// what rendering does to the colour, yet grey can never match since one channel must be high
    /// and two low.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > 150 && g < 90 && b < 90;
    private static bool Blue(byte r, byte g, byte b) => b > 150 && r < 90 && g < 90;

    [WindowFact]
    public void Window_draws_the_red_cube_at_plus_x_on_the_right_and_grading_changes_the_picture()
    {
        using var headless = new HeadlessHost();
        BuildCubes(headless.Scene);
        using var host = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, Resizable = false });
        // Opened by hand to check the runtime's state before the first frame; the other tests go
        // straight to Run or RunFrames.
        Assert.True(host.Open());
        Assert.False(headless.Runtime.IsHeadless);
        Assert.Equal(1280, Screen.Width);

        string plain = TempPng("plain"), grey = TempPng("grey"), back = TempPng("back");
        // The request comes before the frames that fulfil it; reading the file earlier would find
        // nothing.
        host.Render.RequestScreenshot(plain);
        host.RunFrames(3);
        var red = Find(plain, Red); var blue = Find(plain, Blue);
        Assert.True(red.Count > 200 && blue.Count > 200, $"cubes not visible: red {red.Count}, blue {blue.Count}");
        // The picture is 1280 wide, so 640 is its middle. A mirrored x axis would swap the two
        // cubes.
        Assert.True(red.MeanX > 640 && blue.MeanX < 640, $"red at x={red.MeanX}, blue at x={blue.MeanX}");

        // A grading with no saturation turns the cubes grey; switching the component off brings the colours back.
        var pp = Camera.Main!.GameObject.AddComponent<PostProcessing>();
        pp.Saturation = -1;
        host.Render.RequestScreenshot(grey);
        host.RunFrames(2);
        // At saturation -1 the three channels become equal, so no pixel can be high in one and low
        // in the others.
        Assert.Equal(0, Find(grey, Red).Count + Find(grey, Blue).Count);
        pp.Enabled = false;
        host.Render.RequestScreenshot(back);
        host.RunFrames(2);
        Assert.True(Find(back, Red).Count > 200);
        host.Close();
        // Closing the window hands the runtime back to headless running.
        Assert.True(headless.Runtime.IsHeadless);
        foreach (var f in new[] { plain, grey, back }) File.Delete(f);
    }

    [WindowFact]
    public void Instanced_draw_calls_do_not_grow_with_the_number_of_figures_and_screenshot_run_stops_after_N_frames()
    {
        using var headless = new HeadlessHost();
        var scene = headless.Scene;
        BuildCubes(scene);
        var mat = new Material("team", Color.Blue);
        // Created once and shared by all figures, as is the material, so the instanced draw can
        // gather the parts into one call per mesh.
        var box = Mesh.Box(new Vector3(0.3f, 0.3f, 0.3f)); var head = Mesh.Sphere(0.15f, 6, 8);
        void AddFigures(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var root = scene.CreateObject("Figure");
                // Rows of 20, with i / 20 as an integer division: figure 25 stands at x = 5 * 0.4
                // - 4 = -2 and z = 2 + 1 * 0.5 = 2.5.
                root.Transform.Position = new Vector3((i % 20) * 0.4f - 4f, 0, 2 + i / 20 * 0.5f);
                var sr = root.AddComponent<SkinnedRenderer>();
                sr.AddPart(root.Transform, box, mat, Matrix4x4.CreateTranslation(0, 0.3f, 0));
                sr.AddPart(root.Transform, head, mat, Matrix4x4.CreateTranslation(0, 0.6f, 0));
            }
        }
        AddFigures(10);
        string shot = TempPng("after");
        using var host = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, MaxFrames = 3 });
        host.Render.ShadowUpdateInterval = 1;   // every frame redraws its shadow map, so frames compare call for call
        host.Run();
        Assert.Equal(3, host.FrameCount);
        // The baseline for 10 figures. It must be read now, as the counters change with later
        // frames.
        int few = host.Render.DrawCalls, fewInstances = host.Render.DrawnInstances;
        AddFigures(190);
        // The same scene is drawn once without and once with instancing, to show both the cost
        // that is avoided and the flat count.
        host.Render.Instancing = false;
        host.RunFrames(1);
        int perPart = host.Render.DrawCalls;
        host.Render.Instancing = true;
        host.RunFrames(1);
        Assert.Equal(few, host.Render.DrawCalls);
        // 190 more figures of two parts each are 380 more instances. They have to be drawn, not
        // dropped, while the number of calls stays at the baseline.
        Assert.True(host.Render.DrawnInstances >= fewInstances + 380);
        Assert.True(perPart > few + 380, $"per-part {perPart}, instanced {few}");
        // Close before the next host opens its own window; two cannot be open together.
        host.Close();

        // Here the screenshot option ends the run: four frames, the picture saved, and 0 returned
        // from Run.
        using var again = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, ScreenshotAfterFrames = 4, ScreenshotPath = shot });
        Assert.Equal(0, again.Run());
        Assert.Equal(4, again.FrameCount);
        Assert.True(File.Exists(shot));
        Assert.True(Find(shot, Red).Count > 100);   // the meshes were uploaded again for the new window
        File.Delete(shot);
    }

    /// <summary>Pixels whose colour differs by more than <paramref name="tolerance"/> in some channel, of the whole picture.</summary>
    private static (int Differing, int Total) Compare(string a, string b, int tolerance)
    {
        // Both pictures must have the same size, because the loops use the first one's width and
        // height for both.
        var ia = RL.LoadImage(a); var ib = RL.LoadImage(b);
        try
        {
            int n = 0;
            for (int y = 0; y < ia.Height; y++)
                for (int x = 0; x < ia.Width; x++)
                {
                    var p = RL.GetImageColor(ia, x, y); var q = RL.GetImageColor(ib, x, y);
                    // One channel over the limit is enough, and a difference equal to it is not:
                    // with tolerance 40, 100 against 140 passes and 100 against 141 counts. Bytes
                    // are widened to int before subtracting, so a negative difference does not
                    // wrap.
                    if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) n++;
                }
            return (n, ia.Width * ia.Height);
        }
        finally { RL.UnloadImage(ia); RL.UnloadImage(ib); }
    }

    [WindowFact]
    public void A_far_crowd_of_many_sizes_and_colours_draws_coarser_levels_in_one_call_per_shape_and_looks_the_same()
    {
        using var headless = new HeadlessHost();
        var scene = headless.Scene;
        BuildCubes(scene);
        // A fixed seed gives the same sizes and colours on each run, so the limits below face the
        // same crowd.
        var rnd = new Random(3);
        void AddFigures(int n, float z0)
        {
            for (int i = 0; i < n; i++)
            {
                var root = scene.CreateObject("Figure");
                root.Transform.Position = new Vector3((i % 20) * 0.9f - 9f, 0, z0 + i / 20 * 1.2f);
                var sr = root.AddComponent<SkinnedRenderer>();
                // A factor from 0.8 up to 1.2, drawn per figure, so the figures have meshes of
                // their own sizes. They can still share calls because boxes, spheres and cylinders
                // are scaled copies of one unit mesh.
                float s = 0.8f + 0.4f * (float)rnd.NextDouble();
                var paint = new Material("paint", new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble()));
                sr.AddPart(root.Transform, Mesh.Box(new Vector3(0.5f, 0.7f, 0.3f) * s), paint, Matrix4x4.CreateTranslation(0, 0.7f * s, 0));
                sr.AddPart(root.Transform, Mesh.Sphere(0.2f * s), new Material("skin", new Color(0.9f, 0.75f, 0.6f)), Matrix4x4.CreateTranslation(0, 1.25f * s, 0));
                sr.AddPart(root.Transform, Mesh.Cylinder(0.03f, 1.4f * s), paint, Matrix4x4.CreateTranslation(0.35f, 0.8f, 0));
            }
        }
        AddFigures(20, 25);
        using var host = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, Resizable = false });
        host.Render.ShadowUpdateInterval = 1;
        host.Render.AntiAliasing = AntiAliasing.Multisample;   // the plain picture: nothing smooths the comparison away
        host.RunFrames(2);
        // The first 20 figures already use the three shapes and many colours, so this count
        // contains the calls that the larger crowd should reuse.
        int few = host.Render.DrawCalls;
        AddFigures(180, 28);   // 200 figures 25-40 m away, every one in its own sizes and colour
        host.RunFrames(1);
        Assert.InRange(host.Render.DrawCalls, few, few + 3);   // at most the coarser levels the far parts now use

        string full = TempPng("lod-off"), lod = TempPng("lod-on");
        host.Render.LevelOfDetail = false;
        host.Render.RequestScreenshot(full);
        host.RunFrames(2);
        // Read before the switch is turned, since the next frames replace the counter.
        int fullTriangles = host.Render.DrawnTriangles;
        host.Render.LevelOfDetail = true;
        host.Render.RequestScreenshot(lod);
        host.RunFrames(2);
        // Fewer triangles show that the coarser levels were really used; without this the picture
        // comparison could pass with nothing changed.
        Assert.True(host.Render.DrawnTriangles < fullTriangles * 0.6, $"{host.Render.DrawnTriangles} triangles with detail levels, {fullTriangles} without");
        var (differing, total) = Compare(full, lod, 40);
        // Up to one pixel in 500 may differ by more than 40, which is 1843 of the 921600 in a 1280
        // × 720 picture.
        Assert.True(differing < total / 500, $"{differing} of {total} pixels changed");
        host.Close();
        File.Delete(full); File.Delete(lod);
    }

    [WindowFact]
    public void The_shadow_map_leaves_out_casters_whose_shadow_cannot_reach_the_view_and_the_picture_stays_the_same()
    {
        using var headless = new HeadlessHost();
        var scene = headless.Scene;
        BuildCubes(scene);   // the camera at z = -8 looks along +z; the sun shines toward +z and +x
        var paint = new Material("paint", new Color(0.8f, 0.3f, 0.2f));
        var body = Mesh.Box(new Vector3(0.5f, 1.4f, 0.3f));
        void Figure(float x, float z)
        {
            var r = scene.CreateObject("Figure").AddComponent<MeshRenderer>();
            // Half of the body's height of 1.4, so that it stands on the ground.
            r.Transform.Position = new Vector3(x, 0.7f, z);
            r.Mesh = body; r.Material = paint;
        }
        for (int i = 0; i < 40; i++) Figure(-4 + i % 10, 2 + i / 10);          // in view
        // These stand at z = -20 to -17. With the sun 50° above the horizon a height of 1.4 throws
        // a shadow of about 1.2, which ends far behind the camera at z = -8.
        for (int i = 0; i < 120; i++) Figure(-15 + i % 30, -20 + i / 30);      // behind the camera, shadows short
        // A block high above the camera: out of view itself, its shadow falls in the middle of the view.
        var block = scene.CreateObject("Block").AddComponent<MeshRenderer>();
        // Sunlight moves about 0.42 along x and 0.73 along z per unit it falls. From a height of
        // 15 the shadow lands near x = 0, z = 4, so culling by the caster's own visibility would
        // lose it.
        block.Transform.Position = new Vector3(-6.3f, 15f, -6.9f);
        block.Mesh = Mesh.Box(Vector3.One); block.Material = paint;
        using var host = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, Resizable = false });
        // The map is redrawn each frame, so the caster counts and pictures below belong to the
        // setting just made and not to an older map.
        host.Render.ShadowUpdateInterval = 1;
        host.Render.AntiAliasing = AntiAliasing.Multisample;
        host.RunFrames(2);

        string all = TempPng("shadow-all"), seen = TempPng("shadow-seen");
        host.Render.ShadowViewCulling = false;
        host.Render.RequestScreenshot(all);
        host.RunFrames(2);
        int allCasters = host.Render.ShadowCasters;
        host.Render.ShadowViewCulling = true;
        host.Render.RequestScreenshot(seen);
        host.RunFrames(2);
        int seenCasters = host.Render.ShadowCasters;
        // 120 figures stand behind the camera; the limit of 100 lets some of them stay in, as
        // culling may be cautious.
        Assert.True(seenCasters <= allCasters - 100, $"{seenCasters} casters with the view's culling, {allCasters} without");
        Assert.True(seenCasters >= 40 + 1, $"{seenCasters} casters: the figures in view and the block must cast");
        var (differing, total) = Compare(all, seen, 8);
        // The tolerance of 8 is tight because a lost shadow darkens the ground only a little less
        // or more; one pixel in 2000 may still differ.
        Assert.True(differing < total / 2000, $"{differing} of {total} pixels changed");
        host.Close();
        File.Delete(all); File.Delete(seen);
    }

    [WindowFact]
    public void The_edge_filter_softens_edges_keeps_flat_colours_and_is_the_choice_of_a_software_renderer()
    {
        using var headless = new HeadlessHost();
        BuildCubes(headless.Scene);
        using var host = new WindowHost(headless.Runtime, new WindowHostOptions { Msaa = false, Resizable = false });
        // One frame is drawn before the renderer's own choice is read and before the test
        // overrides it.
        host.RunFrames(1);
        Assert.Equal(host.Render.SoftwareRenderer ? AntiAliasing.EdgeFilter : AntiAliasing.Multisample, host.Render.AntiAliasing);

        string plain = TempPng("aa-off"), filtered = TempPng("aa-filter");
        host.Render.AntiAliasing = AntiAliasing.Multisample;   // the window has no multisampling: hard edges
        host.Render.RequestScreenshot(plain);
        host.RunFrames(2);
        host.Render.AntiAliasing = AntiAliasing.EdgeFilter;
        host.Render.RequestScreenshot(filtered);
        host.RunFrames(2);
        // The count is bounded on both sides: too few changes mean that the filter did nothing,
        // too many that it blurred the flat areas as well.
        var (changed, total) = Compare(plain, filtered, 12);
        Assert.True(changed > 100, $"only {changed} pixels changed");            // the cubes' outlines were blended
        Assert.True(changed < total / 50, $"{changed} of {total} pixels changed");  // flat areas kept their colour
        // The cubes must keep their colours inside the outlines, which a count of changed pixels
        // alone would not prove.
        Assert.True(Find(filtered, Red).Count > 200 && Find(filtered, Blue).Count > 200);
        host.Close();
        File.Delete(plain); File.Delete(filtered);
    }
}
