/*
 * Checks generated meshes, renderer bounds, materials, textures and the render module, with no
 * window open. Shapes pairs each shape name with its expected size, and Make must build the same
 * shape for that name. Figure builds a two-bone body whose parts follow its bones, which the
 * skinned test moves, copies, repaints and breaks in turn, so its steps depend on their order. The
 * expected skinned bounds are sums of bone position, part offset and half the unit box.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class RendererTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(1, 2, 3) },
        { "sphere", new Vector3(2, 2, 2) },
        { "capsule", new Vector3(1, 3, 1) },
        { "cylinder", new Vector3(2, 4, 2) },
        { "cone", new Vector3(2, 3, 2) },
        { "plane", new Vector3(4, 0, 6) },
    };

    /// <summary>
    /// Arguments are radii where Shapes holds full widths: Sphere(1) measures 2 across, and the
    /// capsule's 3 includes its caps. Plane is the fallback arm.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(1),
        "capsule" => Mesh.Capsule(0.5f, 3),
        "cylinder" => Mesh.Cylinder(1, 4),
        "cone" => Mesh.Cone(1, 3),
        _ => Mesh.Plane(4, 6),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Generated_meshes_have_their_size_and_wind_outward(string kind, Vector3 size)
    {
        var m = Make(kind);
        // Round shapes are polygons: across the flats they fall a little short of the diameter.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.06f, $"{kind}: {m.Bounds.Size}");
        Assert.True(Vector3.Distance(Vector3.Zero, m.Bounds.Center) < 0.02f);
        Assert.True(m.TriangleCount > 0);
        var v = m.Vertices; var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product of two edges faces the side from which the corners run
            // counter-clockwise; a triangle with no area gives zero and fails too.
            var f = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var centroid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            // These shapes are convex and centred on the origin, so a face's centroid points
            // outward. The plane passes through the origin, where that product would be 0, so up
            // is used.
            var outward = kind == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(f, outward) > 0, $"{kind}: triangle {t / 3} winds inward");
        }
    }

    [Fact]
    public void FromVertices_checks_its_input_and_computes_normals()
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX };
        var m = Mesh.FromVertices(verts, new[] { 0, 1, 2 });
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        // Refused in turn: an index count that is no multiple of 3, an index past the last vertex,
        // and two normals for three vertices.
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(verts, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(verts, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices(verts, new[] { 0, 1, 2 }, normals: new Vector3[2]));
    }

    [Fact]
    public void MeshRenderer_bounds_follow_the_node_pose()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Box");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new Vector3(2, 1, 1));
        go.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.LocalScale = new Vector3(1, 3, 1);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);   // the 2-long x side now runs along z
        // Scale applies before rotation: 2 × 1 × 1 grows to 2 × 3 × 1, then the turn swaps x and z
        // to give 1 × 3 × 2.
        var b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 2), b.Size) < 1e-4f, b.Size.ToString());
    }

    private static (GameObject Root, SkinnedRenderer Skin, Transform Arm) Figure(Scene scene, Material mat)
    {
        var root = scene.CreateObject("Figure");
        var torso = new GameObject("Torso", root.Transform);
        var arm = new GameObject("Arm", torso.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var skin = root.AddComponent<SkinnedRenderer>();
        var box = Mesh.Box(Vector3.One);
        skin.AddPart(torso.Transform, box, mat, Matrix4x4.Identity);
        // The offset adds to the bone's place: the arm bone at x = 1 plus 0.5 puts the box centre
        // at 1.5, so the figure spans −0.5 to 2.
        skin.AddPart(arm.Transform, box, mat, Matrix4x4.CreateTranslation(0.5f, 0, 0));
        return (root, skin, arm.Transform);
    }

    [Fact]
    public void SkinnedRenderer_bounds_follow_the_bones_and_copies_follow_their_own_bones()
    {
        using var host = new HeadlessHost();
        var blue = new Material("blue", Color.Blue); var red = new Material("red", Color.Red);
        var (root, skin, arm) = Figure(host.Scene, blue);
        var b = skin.Bounds;
        Assert.Equal(-0.5f, b.Min.X, 4); Assert.Equal(2f, b.Max.X, 4);

        arm.LocalPosition = new Vector3(0, 4, 0);            // the arm flies up
        b = skin.Bounds;
        Assert.Equal(4.5f, b.Max.Y, 4); Assert.Equal(1f, b.Max.X, 4);

        var copy = GameObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var cs = copy.GetComponent<SkinnedRenderer>()!;
        Assert.NotSame(skin.Parts[1], cs.Parts[1]);
        Assert.True(cs.Parts[1].Bone!.IsChildOf(copy.Transform));
        Assert.Equal(10.25f, cs.Bounds.Center.X, 3);   // x from 9.5 to 11 with the arm raised

        // Replacement matches the blue material in the copy's parts, which shows that copying
        // shared it until now.
        cs.ReplaceMaterial(blue, red);                        // team painting touches the copy only
        Assert.All(cs.Parts, p => Assert.Same(red, p.Material));
        Assert.All(skin.Parts, p => Assert.Same(blue, p.Material));

        GameObject.DestroyImmediate(cs.Parts[1].Bone!.GameObject);   // a torn-off limb no longer counts
        Assert.Equal(0.5f, cs.Bounds.Max.Y, 4);
    }

    [Fact]
    public void Materials_are_shared_and_Clone_makes_an_independent_one()
    {
        var a = new Material("a", Color.Red) { Lit = false, Transparent = true };
        var c = a.Clone();
        c.Color = Color.Green;
        Assert.Equal(Color.Red, a.Color);
        Assert.False(c.Lit); Assert.True(c.Transparent);
    }

    [Fact]
    public void Render_module_without_a_window_draws_nothing_and_keeps_running()
    {
        using var host = new HeadlessHost();
        var rm = host.Runtime.AddModule(new RenderModule());
        // A mesh and a camera are present, so the zero counts come from the missing window and not
        // from an empty scene.
        var go = host.Scene.CreateObject("Box");
        go.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        host.Scene.CreateObject("Cam").AddComponent<Camera>();
        rm.RequestScreenshot(Path.Combine(Path.GetTempPath(), "never.png"));
        host.RunFrames(3);
        Assert.False(rm.GraphicsReady);
        Assert.Equal(0, rm.FramesDrawn);
        Assert.Equal(0, rm.DrawCalls);
    }

    [Fact]
    public void Lookup_table_identity_maps_each_colour_to_itself()
    {
        // The 16 × 16 × 16 colour cube lies as sixteen slices side by side: blue picks the slice,
        // red the column, green the row.
        var lut = Texture.LookupTable();
        Assert.Equal(256, lut.Width); Assert.Equal(16, lut.Height);
        // red 5/15, green 7/15, blue 9/15 → slice 9, column 5, row 7
        var c = lut.GetPixel(9 * 16 + 5, 7);
        Assert.Equal(5 / 15f, c.R, 2); Assert.Equal(7 / 15f, c.G, 2); Assert.Equal(9 / 15f, c.B, 2);
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new Color[3]));
    }
}
