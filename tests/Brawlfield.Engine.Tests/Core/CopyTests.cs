/*
 * Pins down what GameObject.Instantiate copies, shares and redirects, and how templates are
 * registered and looked up. The copy tests fill a Wiring component, instantiate its object and
 * compare by reference: what lies inside the copied tree must be swapped for its counterpart, and
 * what lies outside must stay the same object. The template test goes through both the host's
 * library and the static Resources class, which have to give the same answers.
 */
namespace Brawlfield.Engine.Tests.Core;

public class CopyTests
{
    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copy_and_outside_ones_stay()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var t = GameObject.CreateDetached("Soldier");
        var arm = new GameObject("Arm", t.Transform);
        var hand = new GameObject("Hand", arm.Transform);
        var w = t.AddComponent<Wiring>();
        var peer = hand.AddComponent<Wiring>();
        w.Target = hand.Transform;          // nested two levels down
        w.Other = outside;                  // outside the tree
        w.Peer = peer;
        // Each container gets one inside and one outside entry, so the elements must be redirected
        // one by one; copying them unchanged or redirecting them all would fail.
        w.Points.Add(arm.Transform); w.Points.Add(outside.Transform);
        w.Array = new[] { hand.Transform, outside.Transform };
        w.Numbers.Add(1.5f);
        w.Counts = new[] { 3, 4 };
        w.ReadOnlyList.Add(9);
        w.Anything = arm;
        w.Config.Speed = 7; w.Config.Aim = hand.Transform;
        w.Text = "hi";
        w.Callback = peer.Hit;
        peer.Peer = w;                      // a cycle back to the root

        var copy = GameObject.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>()!;
        // Finding the counterparts by path in the copy keeps them independent of the references
        // under test.
        var cHand = copy.Transform.Find("Arm/Hand")!;
        var cPeer = cHand.GameObject.GetComponent<Wiring>()!;

        Assert.Same(cHand, cw.Target);
        Assert.Same(outside, cw.Other);
        Assert.Same(cPeer, cw.Peer);
        Assert.Same(cw, cPeer.Peer);
        Assert.Equal(new[] { copy.Transform.Find("Arm"), outside.Transform }, cw.Points);
        Assert.Equal(new[] { cHand, outside.Transform }, cw.Array);
        Assert.Same(copy.Transform.Find("Arm")!.GameObject, cw.Anything);
        Assert.Equal("hi", cw.Text);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);

        // Containers and by-value objects are the copy's own.
        Assert.NotSame(w.Numbers, cw.Numbers);
        Assert.NotSame(w.Counts, cw.Counts);
        Assert.NotSame(w.ReadOnlyList, cw.ReadOnlyList);
        Assert.Equal(new[] { 9 }, cw.ReadOnlyList);
        // Writing to the copy and then reading the source exposes shared storage.
        cw.Numbers.Add(2); cw.Counts[0] = 100;
        Assert.Single(w.Numbers);
        Assert.Equal(3, w.Counts[0]);
        Assert.NotSame(w.Config, cw.Config);
        Assert.Equal(7, cw.Config.Speed);
        Assert.Same(cHand, cw.Config.Aim);

        // Delegates are rebound to the copied target.
        cw.Callback!();
        Assert.Equal(1, cPeer.Hits);
        Assert.Equal(0, peer.Hits);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_state_and_copying_nothing_is_a_clear_error()
    {
        using var host = new HeadlessHost();
        var live = new GameObject("unit") { Tag = "Unit", Layer = 8 };
        var w = live.AddComponent<Wiring>();
        // Set after the component was added, so the copy has to take over current state and not
        // just repeat the creation.
        w.Enabled = false;
        w.Hits = 3;
        live.Transform.Position = new Vector3(1, 2, 3);
        var copy = GameObject.Instantiate(live);
        Assert.Equal(("unit(Clone)", "Unit", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var cw = copy.GetComponent<Wiring>()!;
        Assert.False(cw.Enabled);
        Assert.Equal(3, cw.Hits);

        // The cast gives null a type by which the compiler can choose the overload.
        var ex = Assert.Throws<ArgumentNullException>(() => GameObject.Instantiate((GameObject)null!));
        Assert.Contains("nothing", ex.Message);
        GameObject.DestroyImmediate(live);
        // A destroyed object is still a non-null reference. Assert.Throws wants the exact type, so
        // the derived ArgumentNullException would not pass here.
        Assert.Throws<ArgumentException>(() => GameObject.Instantiate(live));
    }

    [Fact]
    public void Templates_load_by_path_ignoring_case_and_a_missing_path_logs_and_returns_none()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        var lib = host.Runtime.Templates;
        // Counting inside the build lambda shows that two loads with different casing share one
        // build.
        lib.Register("Units/Viking/Axe", () => { builds++; return GameObject.CreateDetached("Axe"); });
        lib.Register("Units/Greece/Farmer", () => GameObject.CreateDetached("Farmer"));
        lib.Register("FX/Hit", () => GameObject.CreateDetached("Hit"));
        Assert.Same(lib.Load("units/viking/axe"), Resources.Load("UNITS/Viking/Axe"));
        Assert.Equal(1, builds);
        // A folder name selects what is registered below it, so FX/Hit stays out. The order
        // matches registration; sorted by path, Greece would come before Viking.
        Assert.Equal(new[] { "Axe", "Farmer" }, Resources.LoadAll<GameObject>("Units").Select(g => g.Name));
        Assert.Null(Resources.Load("Units/Nobody"));
        Assert.True(host.Runtime.Log.Contains("Units/Nobody"));
    }
}
