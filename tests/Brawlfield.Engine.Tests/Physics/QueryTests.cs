/*
 * Checks ray, sphere-cast and overlap queries against small scenes whose hit distances can be
 * worked out by hand. The tests hold a PhysicsScene in a using declaration, place colliders or
 * bodies, then ask through the static Physics methods, which take no scene argument. Row builds
 * the line of four boxes that several tests share. Much of the rest is about timing: a new
 * collider, a changed layer, a disabled or destroyed object must show up in the next query without
 * a step in between, while moved bodies are looked for after stepping.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Four boxes in a row along +x: layer 0 at x=2, layer 2 at x=4, a trigger at x=6, layer 5 at x=8.</summary>
    private static PhysicsScene Row(out Collider a, out Collider ignored, out Collider trigger, out Collider c)
    {
        // The scene is made before the objects, and it is handed back so that the caller can
        // dispose it at the end of its test.
        var s = new PhysicsScene();
        // Size is left at its default, which the tests rely on being 1: a box at x = 2 spans 1.5
        // to 2.5. None of these objects gets a Rigidbody, so they are static colliders.
        Collider Make(float x, int layer, bool isTrigger, string name)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(x, 0, 0);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = isTrigger;
            return box;
        }
        a = Make(2, 0, false, "a");
        // The constant is layer 2, the one that DEFAULT_RAYCAST_LAYERS leaves out, so this box
        // shows whether a query applied the default mask.
        ignored = Make(4, Brawlfield.Engine.Physics.IGNORE_RAYCAST_LAYER, false, "ignored");
        trigger = Make(6, 0, true, "trigger");
        c = Make(8, 5, false, "c");
        return s;
    }

    [Fact]
    public void Ray_finds_the_closest_hit_with_point_normal_and_distance()
    {
        using var s = Row(out var a, out _, out _, out _);
        // The direction has length 3 on purpose. Distance must still come back in world units: the
        // near face is at 2 - 0.5 = 1.5, where a result scaled by the direction's length would
        // give 0.5.
        Assert.True(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var hit));
        Assert.Same(a, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(1.5f, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // With no body on the object, Rigidbody is null and Transform has to come from the
        // collider's own object.
        Assert.Null(hit.Rigidbody);
        Assert.Same(a.Transform, hit.Transform);
        // The reach ends at 1.4, just short of the face at 1.5; the next ray points away from the
        // whole row.
        Assert.False(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance: 1.4f));
        Assert.False(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _));
    }

    [Fact]
    public void A_ray_for_static_layers_still_meets_a_body_moved_onto_one_of_them_at_once()
    {
        using var s = Row(out var a, out _, out _, out _);
        var mover = new GameObject("mover") { Layer = 7 };
        mover.Transform.Position = new Vector3(1, 0, 0);
        // The mover spans x = 0.9 to 1.1, in front of box a, so it is the closest hit as soon as
        // its layer is in the mask.
        mover.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1, 1);
        // Without gravity the body stays at y = 0 through the step and remains on the ray's line.
        mover.AddComponent<Rigidbody>().UseGravity = false;
        s.Step();
        // The mask holds layer 0 only. The body on layer 7 stands nearer, but the ray must pass
        // through it and reach a.
        Assert.True(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, 1 << 0));
        Assert.Same(a, hit.Collider);                     // the body's layer is not asked for
        mover.Layer = 0;                                  // between two steps
        // No step runs after the layer change, so the query itself has to notice that a moving
        // body now belongs to a layer that held only static colliders before.
        Assert.True(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, 1 << 0));
        Assert.Equal("mover", hit.Collider!.GameObject.Name);
        Assert.Equal(0.9f, hit.Distance, 3);
    }

    /// <summary>
    /// Names are listed from near to far, as the test sorts its hits by distance. The UseGlobal
    /// rows expect the trigger because hitting triggers is the global default. In the last row
    /// Collide allows triggers, but the trigger is on layer 0 and the mask 1 &lt;&lt; 5 still drops
    /// it.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string[]> AllCases => new()
    {
        { Brawlfield.Engine.Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction.UseGlobal, ["a", "trigger", "c"] },
        { Brawlfield.Engine.Physics.ALL_LAYERS, QueryTriggerInteraction.UseGlobal, ["a", "ignored", "trigger", "c"] },
        { Brawlfield.Engine.Physics.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction.Ignore, ["a", "c"] },
        { 1 << 5, QueryTriggerInteraction.Collide, ["c"] },
    };

    [Theory, MemberData(nameof(AllCases))]
    public void Ray_all_and_sphere_cast_all_respect_masks_and_triggers(int mask, QueryTriggerInteraction q, string[] expected)
    {
        using var s = Row(out _, out _, out _, out _);
        var hits = new List<RaycastHit>();
        Brawlfield.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 100, mask, q);
        // Sorting first means that the test asks for no particular order from RaycastAll.
        Assert.Equal(expected, hits.OrderBy(h => h.Distance).Select(h => h.Collider.Name).ToArray());
        // The list still holds the ray's hits here. The same expected names can only come out if
        // the call replaces the contents instead of adding to them.
        Brawlfield.Engine.Physics.SphereCastAll(new Vector3(0, 0, 0), 0.3f, Vector3.UnitX, hits, 100, mask, q);
        Assert.Equal(expected, hits.OrderBy(h => h.Distance).Select(h => h.Collider.Name).ToArray());
        var first = hits.OrderBy(h => h.Distance).First();
        // A sphere cast reports how far the centre travels until the surface touches: 2 - 0.5 -
        // 0.3 = 1.2 for a, and 8 - 0.5 - 0.3 = 7.2 when the mask leaves only c.
        Assert.Equal(expected[0] == "a" ? 1.2f : 7.2f, first.Distance, 1);
    }

    [Fact]
    public void Queries_can_be_told_to_skip_triggers_by_default()
    {
        using var s = Row(out _, out _, out var trigger, out _);
        var found = new List<Collider>();
        // The trigger spans x = 5.5 to 6.5 and the sphere 5.8 to 6.2, so the sphere lies wholly
        // inside: containment counts as overlap, not just crossing a face.
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(6, 0, 0), 0.2f, found);
        Assert.Equal([trigger], found);
        Brawlfield.Engine.Physics.QueriesHitTriggers = false;
        // The list still holds the trigger from the call before, so an empty result also shows
        // that it is cleared when nothing is found.
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(6, 0, 0), 0.2f, found);
        Assert.Empty(found);
        // An explicit Collide wins over the global setting, which is still false.
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(6, 0, 0), 0.2f, found, q: QueryTriggerInteraction.Collide);
        Assert.Equal([trigger], found);
    }

    [Fact]
    public void Overlap_sphere_finds_exactly_the_colliders_it_touches()
    {
        using var s = Row(out var a, out var ignored, out _, out _);
        var found = new List<Collider>();
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(2.9f, 0, 0), 0.5f, found);   // a ends at 2.5, ignored starts at 3.5
        Assert.Equal([a], found);
        // Radius 0.35 covers 2.55 to 3.25, which fits in the gap between the two boxes.
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(2.9f, 0, 0), 0.35f, found);
        Assert.Empty(found);
        // Box a is in reach but on layer 0, while the box on layer 2 starts at 3.5, beyond the
        // sphere's end at 3.4.
        Brawlfield.Engine.Physics.OverlapSphere(new Vector3(2.9f, 0, 0), 0.5f, found, layerMask: 1 << 2);
        Assert.Empty(found);
        // Radius 0.7 covers 2.2 to 3.6 and touches both boxes. Finding the one on layer 2 shows
        // that the overlap's default mask, unlike the default raycast layers, includes it.
        var arr = Brawlfield.Engine.Physics.OverlapSphere(new Vector3(2.9f, 0, 0), 0.7f);
        Assert.Equal(2, arr.Length);
        Assert.Contains(ignored, arr);
    }

    [Theory]
    [InlineData(0f, 0f)]      // a grid vertex shared by six triangles
    [InlineData(0.5f, 0.5f)]  // on a diagonal shared by two triangles
    [InlineData(0.5f, 0f)]    // on a shared grid line
    [InlineData(0.37f, 0.81f)]
    public void A_ray_down_onto_terrain_hits_even_on_shared_edges(float x, float z)
    {
        using var s = new PhysicsScene();
        var terrain = s.TerrainGrid(4, 1f, y: 0.25f);
        Assert.True(Brawlfield.Engine.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));
        Assert.Same(terrain.GetComponent<TerrainMeshCollider>(), hit.Collider);
        // The ray starts at y = 5 and the terrain lies at 0.25, so it travels 4.75 whichever
        // triangle it meets. On a shared edge a triangle test that rejects its own border could
        // let the ray slip between neighbours.
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.False(Brawlfield.Engine.Physics.Raycast(new Vector3(x, -5, z), Vector3.UnitY, out _), "back faces are not hit");
    }

    /// <summary>Static colliders touch bodies a little outside their shapes; rays still meet the shapes themselves.</summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("hull")]
    public void Rays_meet_static_shapes_at_their_surface(string kind)
    {
        using var s = new PhysicsScene();
        var go = new GameObject(kind);
        // The kinds are all centred at z = 5 and reach 0.5 toward the ray, so one expected
        // distance, 4.5, serves them all. A surface padded by a contact margin would give a
        // smaller number.
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1); break;
            case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "capsule": var cap = go.AddComponent<CapsuleCollider>(); cap.Radius = 0.5f; cap.Height = 2; break;
            case "hull":
                var pts = new List<Vector3>();
                // The eight corners of a unit cube, so the hull has the same near face as the box
                // case.
                foreach (var x in new[] { -0.5f, 0.5f }) foreach (var y in new[] { -0.5f, 0.5f }) foreach (var z in new[] { -0.5f, 0.5f }) pts.Add(new Vector3(x, y, z));
                go.AddComponent<ConvexHullCollider>().Points = pts.ToArray();
                break;
        }
        Assert.True(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_new_collider_is_found_by_queries_before_any_step()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(0, 0, 5));
        Assert.True(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(rb.Transform, hit.Transform);
        // Disabling must take effect in the very next query, again with no step.
        rb.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Brawlfield.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Bodies are found where they are after moving (not where they joined the world), by every kind
    /// of query, also right after one of them jumped and another joined between two steps.
    /// </summary>
    [Fact]
    public void Queries_find_moving_bodies_where_they_are_now()
    {
        using var s = new PhysicsScene();
        var crowd = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            // Five ranks along z of eight boxes each, 1.5 apart and 0.5 wide. Box 9, for example,
            // starts at x = 9 % 8 * 1.5 = 1.5 and z = 9 / 8 * 1.5 = 1.5, because 9 / 8 is an
            // integer division.
            var rb = s.Box(new Vector3(i % 8 * 1.5f, 0, i / 8 * 1.5f), new Vector3(0.5f, 0.5f, 0.5f), name: $"b{i}");
            rb.UseGravity = false;
            rb.Velocity = new Vector3(4, 0, 0);
            crowd.Add(rb);
        }
        s.Step(50);   // 4 m along +x
        var mover = crowd[9];
        var p = mover.Position;
        // Started at 1.5 and moved by about 4; the range leaves 0.1 either way for what the solver
        // does to the speed.
        Assert.InRange(p.X, 1.5f + 3.9f, 1.5f + 4.1f);
        Assert.True(Brawlfield.Engine.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mover, hit.Rigidbody);
        // The rank has moved on as a whole: its first box is now near x = 4, so nothing has taken
        // the old place.
        Assert.False(Brawlfield.Engine.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, out _, 10f));   // where it started
        var all = Brawlfield.Engine.Physics.RaycastAll(new Vector3(-20, 0, p.Z), Vector3.UnitX, 60f);
        Assert.Equal(8, all.Length);   // its whole rank, each once
        var swept = Brawlfield.Engine.Physics.SphereCastAll(p + new Vector3(0, 5, 0), 0.1f, -Vector3.UnitY, 10f);
        Assert.Equal(mover.GetComponent<BoxCollider>(), Assert.Single(swept).Collider);
        var near = new List<Collider>();
        Assert.Equal(1, Brawlfield.Engine.Physics.OverlapSphere(p, 0.3f, near));
        Assert.Same(mover.GetComponent<BoxCollider>(), near[0]);

        // One body jumps (in the next step); after it, between two steps, one joins and one leaves.
        crowd[0].Transform.Position = new Vector3(30, 0, 30);
        // This step carries the jumped body to its new place and also moves it on by its speed, 4
        // m/s for 0.02 s, which is why the ray below aims at x = 30.08.
        s.Step();
        var joined = s.Box(new Vector3(-10, 0, -10), name: "joined");
        // Read the position before the object is destroyed; the last ray needs it to show that the
        // place is empty.
        var c1 = crowd[1].Position;
        GameObject.DestroyImmediate(crowd[1].GameObject);
        Assert.True(Brawlfield.Engine.Physics.Raycast(new Vector3(30.08f, 5, 30), -Vector3.UnitY, out hit, 10f));
        Assert.Same(crowd[0], hit.Rigidbody);
        Assert.True(Brawlfield.Engine.Physics.Raycast(new Vector3(-10, 5, -10), -Vector3.UnitY, out hit, 10f));
        Assert.Same(joined, hit.Rigidbody);
        Assert.False(Brawlfield.Engine.Physics.Raycast(c1 + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
    }
}
