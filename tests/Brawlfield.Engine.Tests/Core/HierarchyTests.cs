/*
 * Covers the rules that scene code builds on: parenting and world poses, component lookups, scene
 * loading, the order of root objects, rotation conventions, number helpers and seeded random
 * values. The scene tests open a HeadlessHost before creating objects and step its frames by hand
 * where time matters; the maths and random tests need no host. Vectors are compared through Near,
 * which allows a small distance, while names, counts and object identity must match exactly.
 */
namespace Brawlfield.Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// One tolerance bounds the error of the whole vector, in the vector's own unit: for the Euler
    /// results below that is degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Set_parent_keeps_or_resets_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Maths.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        // The parent is moved, turned and scaled, so the child's local pose must be recalculated
        // for its world position to hold.
        kept.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);

        var reset = new GameObject("reset");
        reset.Transform.Position = new Vector3(1, 0, 0);
        reset.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Without keeping the pose, the old numbers (1, 0, 0) are reread as local values.
        Near(new Vector3(1, 0, 0), reset.Transform.LocalPosition);
        // Local +x of a parent yawed 90° points along world −z, doubled by the scale.
        Near(new Vector3(10, 0, -2), reset.Transform.Position);

        // The object reset is already a child of parent, so this call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(reset.Transform));
    }

    [Fact]
    public void Lookups_walk_depth_first_own_object_first_and_skip_inactive_unless_asked()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var b = new GameObject("b", root.Transform);
        var pa1 = a1.AddComponent<Probe>(); pa1.Label = "a1";
        var pb = b.AddComponent<Probe>(); pb.Label = "b";
        // Going depth first, the search enters a before b and finds a1, although b is nearer to
        // the root.
        Assert.Same(pa1, root.GetComponentInChildren<Probe>());
        var pr = root.AddComponent<Probe>(); pr.Label = "root";
        Assert.Equal(new[] { "root", "a1", "b" }, root.GetComponentsInChildren<Probe>().Select(p => p.Label));

        a.SetActive(false);
        // a1 was not switched off itself; its inactive parent is enough to hide it.
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(new[] { "root", "a1", "b" }, root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Label));
        Assert.Same(pa1, a1.GetComponentInParent<Probe>(includeInactive: true)); // own object first
        // Passes when the lookup yields pb, because the conditional then returns the expected pr.
        // The leaf has no probe, so its nearest ancestor with one, b, must win over root.
        Assert.Same(pr, new GameObject("leaf", b.Transform).GetComponentInParent<Probe>() == pb ? pr : pb);
        Assert.Same(pb, b.GetComponentInParent<Probe>());

        Assert.Null(GameObject.Find("a1")); // whole-scene lookups see active objects only
        Assert.Same(b, GameObject.Find("b"));
        Assert.Equal(2, GameObject.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void Objects_kept_across_scene_loads_survive_and_the_rest_is_destroyed()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Next", s => s.CreateObject("fresh"));
        var keep = new GameObject("keep");
        var drop = new GameObject("drop");
        GameObject.DontDestroyOnLoad(keep);
        // The load is complete when the call returns; no frame runs before the checks.
        host.Runtime.Scenes.Load("Next");
        // The C# reference stays non-null after destruction, so only IsAlive can tell.
        Assert.True(keep.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(keep, GameObject.Find("keep"));
    }

    [Fact]
    public void Background_load_holds_activation_at_ninety_percent()
    {
        using var host = new HeadlessHost();
        // Four templates under the folder named at scene registration give the load several steps,
        // so it can be caught part way after two frames.
        for (int i = 0; i < 4; i++) host.Runtime.Templates.Register($"Levels/L{i}", () => GameObject.CreateDetached("L"));
        host.Runtime.Scenes.Register("Game", s => s.CreateObject("world"), "Levels");
        var op = host.Runtime.Scenes.LoadInBackground("Game");
        // Must be cleared before frames run, or the scene would activate as soon as loading ends.
        op.AllowActivation = false;
        host.RunFrames(2);
        Assert.InRange(op.Progress, 0.2f, 0.89f);
        host.RunFrames(10);
        // Further frames no longer move the progress, and the missing world object shows that the
        // scene's build lambda has not run.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("world"));
        op.AllowActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("world"));
    }

    /// <summary>
    /// Angles are in degrees and forward is +z. Pitch 50 gives (0, -sin 50°, cos 50°), so a
    /// positive pitch looks down.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw +90 turns forward to +x
    [InlineData(50, 0, 0, 0, -0.766044f, 0.642788f)] // pitch +50 tilts forward downward
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_follow_the_game_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Maths.Euler(x, y, z)));
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw_and_round_trips()
    {
        var q = Maths.Euler(30, 60, 45);
        // A quaternion product applies its right factor first, hence roll stands last. Comparing
        // by angle also accepts q and -q as the same rotation.
        var composed = Maths.Euler(0, 60, 0) * Maths.Euler(30, 0, 0) * Maths.Euler(0, 0, 45);
        Assert.True(Maths.Angle(q, composed) < 0.01f);
        Near(new Vector3(30, 60, 45), Maths.ToEuler(q), 0.01f);
        // Yaws of -90 and 270 are the same turn, and ToEuler answers with the positive one.
        Near(new Vector3(0, 270, 0), Maths.ToEuler(Maths.Euler(0, -90, 0)), 0.01f);
    }

    [Fact]
    public void Math_helpers_behave_as_the_game_expects()
    {
        // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2.
        Assert.Equal(new[] { 2, 4, -2, 0, 1 }, new[] { 2.5f, 3.5f, -2.5f, 0.5f, 1.4f }.Select(Maths.RoundToInt));
        // The factor is clamped to 0..1, so 3 gives 10 and not 30, and -1 gives 0 and not -10.
        Assert.Equal(10f, Maths.Lerp(0, 10, 3));
        Assert.Equal(0f, Maths.Lerp(0, 10, -1));
        Assert.Equal(3f, Maths.MoveTowards(0, 10, 3));
        // A step that would overshoot stops at the target: 9 + 3 gives 10.
        Assert.Equal(10f, Maths.MoveTowards(9, 10, 3));
        Assert.Equal(90f, Maths.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(180f, Maths.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
        var look = Maths.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        // Opposite vectors have a zero cross product and so no unique axis; the check only asks
        // where the rotation takes the vector.
        var ft = Maths.FromToRotation(Vector3.UnitY, -Vector3.UnitY);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, ft));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Maths.FromToRotation(Vector3.UnitZ, Vector3.UnitX)));
    }

    [Fact]
    public void Random_ranges_include_or_exclude_their_bounds_and_repeat_by_seed()
    {
        var r = new RandomSource(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
        }
        // An empty range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
        var a = new RandomSource(42); var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Value), Enumerable.Range(0, 50).Select(_ => b.Value));
    }

    /// <summary>
    /// Seeds 5 and -5 would collide if the sign were dropped, and int.MinValue has no positive
    /// counterpart in an int.
    /// </summary>
    [Theory]
    [InlineData(5, -5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(0, -1)]
    [InlineData(1, -1)]
    public void Every_seed_gives_its_own_sequence_and_extreme_ranges_stay_inside(int seed, int other)
    {
        static int[] Draws(int s) { var r = new RandomSource(s); return Enumerable.Range(0, 16).Select(_ => r.Range(0, 1_000_000)).ToArray(); }
        Assert.NotEqual(Draws(seed), Draws(other));
        Assert.Equal(Draws(other), Draws(other));
        var wide = new RandomSource(seed);
        var signs = new HashSet<int>();
        for (int i = 0; i < 64; i++)
        {
            // This range is 2^32 - 1 wide, which overflows an int, so a width computed in 32 bits
            // would spoil the draw.
            int v = wide.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            signs.Add(Math.Sign(v));
            Assert.Equal(int.MaxValue - 1, wide.Range(int.MaxValue - 1, int.MaxValue));
        }
        Assert.Contains(-1, signs);
        Assert.Contains(1, signs);
    }

    [Fact]
    public void Root_objects_keep_their_joining_order_through_removals_reparenting_and_copies()
    {
        using var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.ActiveScene;
        // Later positions are offsets from this count, so the test holds even if the scene already
        // has roots.
        int before = scene.RootObjects.Count;
        var a = new GameObject("a"); var b = new GameObject("b"); var c = new GameObject("c"); var d = new GameObject("d");
        string Names() => string.Join(",", scene.RootObjects.Skip(before).Select(g => g.Name));
        Assert.Equal("a,b,c,d", Names());

        b.Transform.SetParent(a.Transform);                  // leaves the roots
        GameObject.DestroyImmediate(c);
        Assert.Equal("a,d", Names());
        // With b and c gone, d has moved from offset 3 to 1, and its sibling index must agree with
        // the list.
        Assert.Equal(before + 1, d.Transform.GetSiblingIndex());
        Assert.Same(d, scene.RootObjects[before + 1]);

        b.Transform.SetParent(null);                          // back at the end
        var copy = GameObject.Instantiate(d);
        // Without a new name the copy would be listed as d(Clone).
        copy.Name = "d2";
        Assert.Equal("a,d,b,d2", Names());
        Assert.Equal(before + 4, scene.RootObjects.Count);
        Assert.Equal(before + 2, b.Transform.GetSiblingIndex());

        // Creating an object adds a root in the middle of the loop, so the enumerator must throw
        // on its next step.
        var e = Assert.Throws<InvalidOperationException>(() => { foreach (var r in scene.RootObjects) _ = new GameObject("added while reading"); });
        Assert.Contains("changed during enumeration", e.Message);
    }
}
