/*
 * Measures two engine costs without a window: copying a soldier-sized object tree, and calling
 * empty frame steps on many components. Register adds both commands from a module initializer,
 * which the runtime runs before other code of the module. Copy builds its template with Soldier,
 * whose Brain and Limb components exist to give the copy realistic fields. Dispatch calls
 * DispatchRun once for Empty and once for EmptyAll. Both paths do untimed work first, so that
 * first-use costs stay out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>Copy cost of a soldier-sized template and the cost of dispatching frame steps.</summary>
internal static class RuntimeBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchMain.Add("copy", _ => Copy());
        BenchMain.Add("dispatch", _ => Dispatch());
    }

    private sealed class Limb : Component
    {
        /// <summary>
        /// These fields mix references into the same tree, a list, an array and plain values, so
        /// the template holds more than simple data.
        /// </summary>
        public Transform? Parent, Child;
        public Limb? Next;
        public List<Transform> Chain = new();
        public float[] Gains = { 1, 2, 3 };
        public Vector3 Offset = new(1, 2, 3);
        public float Strength = 5;
        protected override void Update() { }
    }

    private sealed class Brain : Component
    {
        public Transform? Head, Torso;
        public List<Limb> Limbs = new();
        public GameObject? Weapon;
        public int Team = 1;
        public string Kind = "Soldier";
    }

    private static GameObject Soldier()
    {
        var root = GameObject.CreateDetached("Soldier");
        var brain = root.AddComponent<Brain>();
        var nodes = new List<Transform> { root.Transform };
        // Builds a tree with three children per node: parts 1 to 3 hang from the root, 4 to 6 from
        // part 1, and part 39 from part 12. With the root that makes 40 objects.
        for (int i = 1; i < 40; i++)
        {
            var go = new GameObject("Part" + i, nodes[(i - 1) / 3]);
            nodes.Add(go.Transform);
        }
        Limb? prev = null;
        foreach (var n in nodes)
        {
            var l = n.GameObject.AddComponent<Limb>();
            // Parts 13 to 39 have no children, so their Child stays null.
            l.Parent = n.Parent; l.Child = n.ChildCount > 0 ? n.GetChild(0) : null;
            l.Chain.AddRange(nodes.Take(4));
            // Links the limbs into one chain in node order; the last one keeps a null Next.
            if (prev != null) prev.Next = l;
            prev = l;
            brain.Limbs.Add(l);
            // A second Limb with unset references goes on each node but the root. The template
            // thus has 79 Limbs, of which Brain lists 40.
            if (n != root.Transform) n.GameObject.AddComponent<Limb>();
        }
        brain.Head = nodes[5]; brain.Torso = nodes[1]; brain.Weapon = nodes[39].GameObject;
        return root;
    }

    private static void Copy()
    {
        using var host = new HeadlessHost();
        var template = Soldier();
        int comps = template.GetComponentsInChildren<Component>(true).Count;
        // Warm-up: 200 copies are made and destroyed so that JIT compilation and other first-time
        // work fall outside the timed runs.
        for (int i = 0; i < 200; i++) GameObject.DestroyImmediate(GameObject.Instantiate(template));
        foreach (var run in Enumerable.Range(0, 3))
        {
            var sw = Stopwatch.StartNew();
            // The list gets its full capacity up front so that it doesn't grow while being filled.
            // Destroying the copies comes after the watch stops.
            var made = new List<GameObject>(1000);
            for (int i = 0; i < 1000; i++) made.Add(GameObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity));
            sw.Stop();
            // Total milliseconds over 1000 copies equal microseconds per copy, so one number
            // serves for both: 25 ms in total is 25 µs each.
            Console.WriteLine($"copy: 1000 copies of 40 objects / {comps} components: {sw.Elapsed.TotalMilliseconds:F1} ms ({sw.Elapsed.TotalMilliseconds:F3} µs per copy x1000)");
            foreach (var m in made) GameObject.DestroyImmediate(m);
        }
    }

    private sealed class Empty : Component { protected override void Update() { } }
    private sealed class EmptyAll : Component
    {
        protected override void FixedUpdate() { }
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    /// <summary>Frame cost of 100000 empty frame steps, then of 100000 components with all three
    /// steps at one physics step per frame; best of five runs each.</summary>
    private static void Dispatch()
    {
        DispatchRun<Empty>("100000 empty frame steps");
        DispatchRun<EmptyAll>("100000 x (physics + frame + after-frame) empty steps");
    }

    private static void DispatchRun<T>(string label) where T : Component, new()
    {
        using var host = new HeadlessHost(); // 0.02 s frames: one physics step each
        for (int i = 0; i < 100_000; i++) new GameObject("e").AddComponent<T>();
        // Unmeasured frames first, to get the new components' first frame and JIT work out of the
        // way.
        host.RunFrames(100);
        double best = double.MaxValue;
        const int frames = 500;
        for (int run = 0; run < 5; run++)
        {
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            sw.Stop();
            // Interference from the machine only adds time, so the smallest of the five averages
            // is the closest to the real cost. A run of 250 ms gives 0.5 ms per frame.
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        Console.WriteLine($"dispatch: {label}: {best:F3} ms per frame (best of 5)");
    }
}
