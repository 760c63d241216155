/*
 * Runs three physics benchmarks on ragdolls built through the engine layer. StepCost times walking
 * armies here and, unless told not to, on BareJitter, and prints the overhead; Soak drops limp
 * ragdolls into a pile and judges whether they stay finite, jointed and in bounds; Determinism
 * runs the same battle twice per solver mode and compares the final positions. All three build a
 * LayerScene and advance it in steps of DT. Grid and Armies also feed BareJitter, so both sides
 * get the same ground and line-up. The static switches are read while a scene is being built and
 * have to be set before that.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Engine;
using Brawlfield.Testing;

namespace Brawlfield.Bench;

/// <summary>
/// Physics benchmarks: step cost of walking armies through the engine layer and on the bare library,
/// a 60 s pile soak, and determinism of the two solver modes.
///   physics-step [counts...] [--steps N] [--warmup N] [--threads N] [--deterministic] [--no-bare]
///   physics-soak [ragdolls] [--seconds S]
///   physics-determinism [ragdolls] [--steps N]
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Seconds per step, so 50 steps make one simulated second. BareJitter derives its impulses,
    /// damping and joint softness from it as well.
    /// </summary>
    public const float DT = 0.02f;

    [ModuleInitializer]
    internal static void Register()
    {
        BenchMain.Add("physics-step", StepCost);
        BenchMain.Add("physics-soak", Soak);
        BenchMain.Add("physics-determinism", Determinism);
    }

    /// <summary>
    /// Returns the integer right after the option's name. A missing option, a name at the very end
    /// or a value that does not parse gives the fallback instead of an error.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// Collects the free-standing numbers. A number right after an option counts as that option's
    /// value, so "200 --steps 50 1000" gives 200 and 1000. Without any, the fallback applies, so
    /// callers may index the first entry.
    /// </summary>
    private static List<int> Counts(string[] args, params int[] fallback)
    {
        var list = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--")) { if (i + 1 < args.Length && int.TryParse(args[i + 1], out _)) i++; continue; }
            if (int.TryParse(args[i], out var n)) list.Add(n);
        }
        return list.Count > 0 ? list : fallback.ToList();
    }

    /// <summary>A flat terrain mesh of <paramref name="cells"/>² quads of <paramref name="cell"/> metres.</summary>
    public static (Vector3[] vertices, int[] indices) Grid(int cells, float cell)
    {
        // Each side has one more vertex than cells: 60 cells give 61 × 61 = 3721 vertices and 7200
        // triangles. Subtracting half the width centres the mesh on the origin.
        var v = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cell / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) v[z * (cells + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners are a and b on the near edge, c and d one row further in z. Both
                // triangles are wound so that the cross product of their edges points up (+y);
                // reversing the order would turn the surface to face down.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (v, idx);
    }

    /// <summary>Two armies of n/2 facing each other across the z = 0 line, 1 m apart in rows of 40.</summary>
    public static List<(Vector3 pos, float yaw, Vector3 heading)> Armies(int n)
    {
        var list = new List<(Vector3, float, Vector3)>(n);
        // At most 40 per row and at least 1, which keeps the division below valid when one side is
        // empty. For n = 200 each side has 100, in rows of 40, 40 and 20; for an odd n the second
        // side gets the extra one.
        int perSide = n / 2, width = Math.Min(40, Math.Max(1, perSide));
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < (side == 0 ? perSide : n - perSide); i++)
            {
                int row = i / width, col = i % width;
                float x = (col - (width - 1) / 2f) * 1.0f;
                // The front rows stand at z = −0.8 and +0.8, and later rows go back 1 m each, away
                // from the enemy.
                float z = (0.8f + row * 1.0f) * (side == 0 ? -1 : 1);
                var heading = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
                list.Add((new Vector3(x, 0, z), side == 0 ? 0 : 180, heading));
            }
        return list;
    }

    /// <summary>A flat box instead of the terrain mesh (to see what the mesh costs).</summary>
    public static bool BoxGround;
    /// <summary>No contact listener on the torsos (to see what contact reporting costs).</summary>
    public static bool NoListeners;
    /// <summary>No auxiliary contact points (a narrow-phase saving to try).</summary>
    public static bool NoAux;

    /// <summary>
    /// One physics world with ground and ragdolls. It owns its host, so disposing the scene ends
    /// the host too; Dolls lists the instances in creation order, which Determinism relies on when
    /// it pairs positions.
    /// </summary>
    private sealed class LayerScene : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PhysicsWorld World;
        public readonly List<GameObject> Dolls = new();

        /// <summary>
        /// When poses are given they alone decide the number and placing of the ragdolls, and n and
        /// walk have no effect. Otherwise n ragdolls take the Armies line-up, and walk relies on
        /// the template carrying a StandUp component.
        /// </summary>
        public LayerScene(int n, PhysicsSettings settings, bool walk, bool driver = true, IList<(Vector3 pos, Quaternion rot)>? poses = null)
        {
            Host = new HeadlessHost(1);
            World = Host.Runtime.AddModule(new PhysicsWorld(settings));
            // GameObject's constructor takes no runtime, so this host's has to be the current one
            // before the first object is made.
            Host.Runtime.MakeCurrent();
            var ground = new GameObject("terrain");
            if (BoxGround)
            {
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                var box = ground.AddComponent<BoxCollider>();
                box.Size = new Vector3(120, 1, 120);
                box.Friction = 0.8f;
            }
            else
            {
                var (v, idx) = Grid(60, 2f);
                var mesh = ground.AddComponent<TerrainMeshCollider>();
                mesh.Vertices = v; mesh.Indices = idx;
                mesh.Friction = 0.8f;
            }
            var template = BenchRagdoll.BuildTemplate(driver);
            if (poses != null)
            {
                foreach (var (p, r) in poses) Dolls.Add(GameObject.Instantiate(template, p, r));
            }
            else
            {
                foreach (var (p, yaw, heading) in Armies(n))
                {
                    var d = GameObject.Instantiate(template, p, Maths.Euler(0, yaw, 0));
                    if (walk) d.GetComponent<StandUp>()!.Heading = heading;
                    Dolls.Add(d);
                }
            }
        }

        public void Step() => Host.Runtime.Step(DT);
        public void Dispose() => Host.Dispose();
    }

    // ---- step cost ------------------------------------------------------------------------------

    private static void StepCost(string[] args)
    {
        var counts = Counts(args, 200, 1000, 2000);
        int steps = Option(args, "--steps", 300), warmup = Option(args, "--warmup", 300);
        // 0 means no explicit count; the header line then prints the library's suggestion.
        int threads = Option(args, "--threads", 0);
        bool deterministic = args.Contains("--deterministic");
        bool persistent = args.Contains("--persistent");
        int repeat = Math.Max(1, Option(args, "--repeat", 1));
        bool bare = !args.Contains("--no-bare");
        // The switches are set before the loop because both the layer scene and the bare world
        // read them while being built.
        BoxGround = args.Contains("--box-ground");
        NoListeners = args.Contains("--no-listeners");
        NoAux = args.Contains("--no-aux");
        Console.WriteLine($"cores {Environment.ProcessorCount}, worker threads {(threads > 0 ? threads : Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion)}, " +
                          $"dt {DT}, substeps 2, iterations (4,2), solver {(deterministic ? "deterministic" : "regular")}{(persistent ? ", persistent threads" : "")}, best of {repeat}, {(BoxGround ? "box ground" : "terrain mesh 60x60 cells of 2 m")}, {warmup} warm-up + {steps} measured steps");
        Console.WriteLine("ragdolls  bodies  layer ms/step  (solver part)  worst   alloc B/step  bare ms/step  overhead");
        foreach (int n in counts)
        {
            // Starting at MaxValue lets the first run win. The fastest run is kept as a whole
            // tuple, so solver time, worst step and allocation belong to the same run as the time
            // shown.
            double ours = double.MaxValue, solver = 0, worst = 0, bareBest = double.MaxValue; long alloc = 0;
            for (int r = 0; r < repeat; r++)
            {
                var run = MeasureLayer(n, warmup, steps, threads, deterministic, persistent, args.Contains("--timings"));
                if (run.ms < ours) (ours, solver, worst, alloc) = run;
                if (bare) bareBest = Math.Min(bareBest, BareJitter.StepCost(n, warmup, steps, threads, deterministic, persistent));
            }
            string bareText = bare ? $"{bareBest,8:F2}" : "-";
            // Relative extra cost of the layer: 6 ms against 5 ms bare prints 20 %. A negative
            // value means that the layer's best run was the quicker one.
            string overText = bare ? $"{(ours / bareBest - 1) * 100,6:F1} %" : "-";
            Console.WriteLine($"{n,8}  {n * TestRagdoll.BODY_COUNT,6}  {ours,13:F2}  {solver,13:F2}  {worst,5:F1}  {alloc,12}  {bareText,12}  {overText}");
        }
    }

    /// <summary>
    /// Builds a fresh scene, lets it settle for the warm-up steps and averages over the measured
    /// ones. The allocation figure is the whole process's total, worker threads included, divided
    /// by steps, which therefore has to be above zero.
    /// </summary>
    private static (double ms, double solver, double worst, long alloc) MeasureLayer(int n, int warmup, int steps, int threads, bool deterministic, bool persistent, bool timings)
    {
        var settings = new PhysicsSettings { Multithreaded = true, ThreadCount = threads, Deterministic = deterministic, PersistentThreads = persistent, AuxiliaryContactPoints = !NoAux };
        using var scene = new LayerScene(n, settings, walk: true);
        for (int i = 0; i < warmup; i++) scene.Step();
        // Clears the garbage of set-up and warm-up, so that collecting it is not charged to the
        // measured steps.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long a0 = GC.GetTotalAllocatedBytes(true);
        double sum = 0, sumSolver = 0, sumBefore = 0, sumAfter = 0, sumCallbacks = 0, worst = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            scene.Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            sum += ms; worst = Math.Max(worst, ms);
            // The world keeps these figures for its last step only, so they are added up after
            // each one.
            sumSolver += scene.World.LastSolverMilliseconds;
            var ph = scene.World.LastPhaseMilliseconds;
            sumBefore += ph.Before; sumAfter += ph.After; sumCallbacks += ph.Callbacks;
        }
        long alloc = (GC.GetTotalAllocatedBytes(true) - a0) / steps;
        if (timings)
        {
            Console.WriteLine($"  layer last step: {scene.World.DescribeLastStep()}");
            // The rest of the frame is what remains of the wall time after the solver and the
            // three phases are taken off.
            Console.WriteLine($"  layer phases (avg ms): before {sumBefore / steps:F2}, after {sumAfter / steps:F2}, callbacks {sumCallbacks / steps:F2}, rest of the frame {(sum - sumSolver - sumBefore - sumAfter - sumCallbacks) / steps:F2}");
        }
        if (scene.World.FaultCount > 0) Console.WriteLine($"  ({scene.World.FaultCount} bodies stopped)");
        return (sum / steps, sumSolver / steps, worst, alloc);
    }

    /// <summary>
    /// Shared with BareJitter. The timings array is indexed by the library's Timings enum, so each
    /// index is cast back to get its name.
    /// </summary>
    internal static void PrintTimings(string what, Jitter2.World w)
    {
        var t = w.DebugTimings;
        var parts = new List<string>();
        for (int i = 0; i < t.Length; i++) parts.Add($"{(Jitter2.World.Timings)i}={t[i]:F2}");
        Console.WriteLine($"  {what} last step: {string.Join(" ", parts)}; bodies {w.RigidBodies.Count}, active {w.RigidBodies.ActiveCount}, contacts {w.RawData.ActiveContacts.Length}");
    }

    // ---- soak -----------------------------------------------------------------------------------

    private static void Soak(string[] args)
    {
        int n = Counts(args, 500)[0];
        int seconds = Option(args, "--seconds", 60);
        int steps = (int)(seconds / DT);
        // The fixed seed gives the same starting poses on each run, so results can be compared
        // between builds.
        var rnd = new Random(11);
        var poses = new List<(Vector3, Quaternion)>();
        // Layers of 10 x 10 upright ragdolls on a 9 x 9 m patch, one above the other, each turned
        // and tilted a little at random: limp, they fold up and fall into one pile.
        for (int i = 0; i < n; i++)
        {
            int layer = i / 100, k = i % 100;
            // For i = 234 the layer is 2 and k is 34: column 4, row 3, hence x = −0.45, z = −1.35
            // and y = 0.05 + 4.6 = 4.65. Layers are 2.3 m apart so that the upright figures start
            // clear of each other.
            var p = new Vector3((k % 10 - 4.5f) * 0.9f, 0.05f + layer * 2.3f, (k / 10 - 4.5f) * 0.9f);
            // Gives −10 to +10 degrees. The tilts and the yaw draw from one generator in argument
            // order, so reordering them changes the pile.
            float Tilt() => ((float)rnd.NextDouble() - 0.5f) * 20f;
            poses.Add((p, Maths.Euler(Tilt(), (float)rnd.NextDouble() * 360, Tilt())));
        }
        using var scene = new LayerScene(n, new PhysicsSettings { Multithreaded = true }, walk: false, driver: false, poses: poses);
        Console.WriteLine($"soak: {n} limp ragdolls dropped in a pile, {seconds} s of simulated time ({steps} steps), cores {Environment.ProcessorCount}");
        float peakGap = 0, peakSpeed = 0, lowest = float.MaxValue, farthest = 0;
        int nonFinite = 0;
        double total = 0;
        var sw = new Stopwatch();
        for (int s = 1; s <= steps; s++)
        {
            sw.Restart();
            scene.Step();
            total += sw.Elapsed.TotalMilliseconds;
            // Readings are taken every 25 steps, half a simulated second, and after the last step.
            // The watch has been read by then, so the checks do not count towards the step time.
            if (s % 25 != 0 && s != steps) continue;
            float gap = 0;
            foreach (var d in scene.Dolls)
            {
                gap = MathF.Max(gap, TestRagdoll.WorstJointGap(d));
                foreach (var rb in d.GetComponentsInChildren<Rigidbody>())
                {
                    var p = rb.Position; var v = rb.Velocity;
                    // One NaN or infinity makes the sum non-finite, so a single test covers six
                    // values. Such a body is counted and skipped, because MathF.Max and Min pass
                    // NaN on and it would stick in the peaks.
                    if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z)) { nonFinite++; continue; }
                    peakSpeed = MathF.Max(peakSpeed, v.Length());
                    lowest = MathF.Min(lowest, p.Y);
                    farthest = MathF.Max(farthest, new Vector2(p.X, p.Z).Length());
                }
            }
            peakGap = MathF.Max(peakGap, gap);
            if (s % 500 == 0 || s == steps)
                Console.WriteLine($"  t={s * DT,5:F1} s  worst joint gap now {gap * 100,6:F2} cm  (peak {peakGap * 100:F1} cm)  peak speed {peakSpeed:F1} m/s  lowest y {lowest:F2}  farthest {farthest:F1} m  avg {total / s:F2} ms/step");
        }
        int joints = 0;
        foreach (var d in scene.Dolls) joints += d.GetComponentsInChildren<Joint>().Count;
        Console.WriteLine($"non-finite readings {nonFinite}, bodies stopped {scene.World.FaultCount}, joints left {joints} of {n * 6}, " +
                          $"lowest body centre {lowest:F2} m, farthest {farthest:F1} m from the centre");
        // Each ragdoll starts with six joints, so 500 of them must still have 3000; fewer means
        // that some broke or went missing. The height and distance limits catch bodies that sank
        // through the ground or were flung away.
        bool ok = nonFinite == 0 && scene.World.FaultCount == 0 && lowest > -0.5f && farthest < 200 && joints == n * 6;
        Console.WriteLine(ok ? "soak: PASS" : "soak: FAIL");
    }

    // ---- determinism ----------------------------------------------------------------------------

    private static void Determinism(string[] args)
    {
        int n = Counts(args, 200)[0];
        int steps = Option(args, "--steps", 500);
        foreach (bool det in new[] { true, false })
        {
            // Both runs start from the same line-up and settings, so any difference arises during
            // the simulation itself.
            var a = Run(n, steps, det, out double msA);
            var b = Run(n, steps, det, out double msB);
            int differ = 0; float maxDiff = 0;
            for (int i = 0; i < a.Count; i++)
            {
                // Compares exactly, without a tolerance, because the claim tested is bit-identical
                // positions; the largest distance shows how far a mismatch has grown.
                if (a[i] != b[i]) differ++;
                maxDiff = MathF.Max(maxDiff, Vector3.Distance(a[i], b[i]));
            }
            Console.WriteLine($"{(det ? "deterministic" : "regular      ")} mode, {n} ragdolls, {steps} steps, multithreaded: " +
                              $"{(differ == 0 ? "bit-identical" : $"{differ} of {a.Count} positions differ (up to {maxDiff:F3} m)")}; {(msA + msB) / 2:F2} ms/step");
        }
    }

    /// <summary>
    /// Returns the final position of each body, doll by doll, so equal indices in two runs mean the
    /// same body. There is no warm-up, so the time per step includes the costly first steps.
    /// </summary>
    private static List<Vector3> Run(int n, int steps, bool deterministic, out double msPerStep)
    {
        var settings = new PhysicsSettings { Multithreaded = true, Deterministic = deterministic };
        using var scene = new LayerScene(n, settings, walk: true);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) scene.Step();
        msPerStep = sw.Elapsed.TotalMilliseconds / steps;
        var poses = new List<Vector3>();
        foreach (var d in scene.Dolls) foreach (var rb in d.GetComponentsInChildren<Rigidbody>()) poses.Add(rb.Position);
        return poses;
    }
}
