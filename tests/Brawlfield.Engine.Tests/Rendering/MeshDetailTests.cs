/*
 * Checks two ways in which meshes save drawing work: sizes of a shape that share one unit mesh,
 * and coarser levels for small pictures on screen. Make builds a shape from two numbers, so one
 * test body can run over several kinds. Gap measures how far a flat face lies inside the true
 * curved surface, and the level test turns that into pixels at the size where a level takes over.
 * The last test covers levels set by hand.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class MeshDetailTests
{
    /// <summary>
    /// The capsule is missing because it has no unit mesh: stretching it along one axis would
    /// flatten its round caps.
    /// </summary>
    public static TheoryData<string> ScaledShapes => new() { "box", "sphere", "cylinder", "cone" };

    /// <summary>
    /// For the round shapes a is the radius and b the height, which a sphere ignores. A box takes a
    /// as width, b as height and half of a as depth. An unknown kind becomes a capsule.
    /// </summary>
    private static Mesh Make(string kind, float a, float b) => kind switch
    {
        "box" => Mesh.Box(new Vector3(a, b, a * 0.5f)),
        "sphere" => Mesh.Sphere(a),
        "cylinder" => Mesh.Cylinder(a, b),
        "cone" => Mesh.Cone(a, b),
        _ => Mesh.Capsule(a, b),
    };

    [Theory, MemberData(nameof(ScaledShapes))]
    public void Every_size_of_a_shape_is_one_shared_unit_mesh_scaled_along_its_axes(string kind)
    {
        // One tall and thin, one wide and flat, so a single uniform scale could not turn the
        // shared mesh into both.
        var small = Make(kind, 0.07f, 1.3f); var big = Make(kind, 0.6f, 0.25f);
        Assert.NotNull(small.Unit);
        Assert.Same(small.Unit, big.Unit);
        foreach (var mesh in new[] { small, big })
        {
            var unit = mesh.Unit!; var s = mesh.UnitScale;
            Assert.Equal(mesh.VertexCount, unit.VertexCount);
            // Equal indices mean that vertex i is the same corner in both meshes, which the
            // comparison below depends on.
            Assert.Equal(mesh.Indices.ToArray(), unit.Indices.ToArray());
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                Assert.True(Vector3.Distance(unit.Vertices[i] * s, mesh.Vertices[i]) < 1e-5f, $"{kind} vertex {i}");
                // Normals of a scaled surface follow the inverse scale (what the instancing shader does).
                var n = Vector3.Normalize(unit.Normals[i] / s);
                Assert.True(Vector3.Distance(n, mesh.Normals[i]) < 1e-4f, $"{kind} normal {i}: {n} vs {mesh.Normals[i]}");
            }
        }
        Assert.Null(Mesh.Capsule(0.2f, 1f).Unit);   // caps stay round: capsules are drawn as they are
    }

    /// <summary>
    /// The box is left out, as flat faces have no curve to fall short of.
    /// </summary>
    public static TheoryData<string> CurvedShapes => new() { "sphere", "capsule", "cylinder", "cone" };

    /// <summary>How far a point lies inside the true surface (radial gap), for the shapes' curved sides.</summary>
    private static float Gap(string kind, Mesh full, Vector3 p, float r, float h) => kind switch
    {
        "sphere" => r - p.Length(),
        "capsule" => r - Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -(h / 2 - r), h / 2 - r), 0)),
        "cylinder" => MathF.Abs(p.Y) < h / 2 - 1e-4f ? r - new Vector2(p.X, p.Z).Length() : 0f,
        _ => MathF.Abs(p.Y + h / 2) > 1e-4f ? r * (h / 2 - p.Y) / h - new Vector2(p.X, p.Z).Length() : 0f,
    };

    [Theory, MemberData(nameof(CurvedShapes))]
    public void Coarser_levels_have_fewer_triangles_and_stay_within_a_pixel_of_the_shape_where_they_are_drawn(string kind)
    {
        const float r = 0.12f, h = 0.9f;
        var full = Make(kind, r, h);
        var levels = full.DetailLevels;
        Assert.NotEmpty(levels);
        // Starting from the full mesh's count and the largest float lets the first level pass
        // through the same check as later ones: fewer triangles and a lower threshold than the
        // level before.
        int triangles = full.TriangleCount; float below = float.MaxValue;
        foreach (var level in levels)
        {
            Assert.True(level.Mesh.TriangleCount < triangles && level.BelowPixels < below, $"{kind}: {level.Mesh} below {level.BelowPixels}");
            triangles = level.Mesh.TriangleCount; below = level.BelowPixels;
            // At its threshold a world unit spans this many pixels; the middle of every face stays within a pixel.
            float pixelsPerUnit = level.BelowPixels / full.BoundingRadius;
            var v = level.Mesh.Vertices; var idx = level.Mesh.Indices;
            float worst = 0;
            // The centroid of a face is taken as the place where it sinks deepest below the curve.
            // Gap returns 0 for the flat ends of cylinder and cone. As an example of the scale, a
            // threshold of 20 pixels and a bounding radius of 0.5 give 40 pixels per unit, so a
            // gap of 0.01 is 0.4 pixels.
            for (int t = 0; t < idx.Length; t += 3)
                worst = MathF.Max(worst, Gap(kind, full, (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f, r, h));
            Assert.True(worst * pixelsPerUnit <= 1f, $"{kind} {level.Mesh}: {worst * pixelsPerUnit:0.00} px off");
        }
        // ForScreenRadius keeps the full mesh above the first threshold, takes the first level
        // just below it, and the last one for the tiniest sizes.
        Assert.Same(full, full.ForScreenRadius(levels[0].BelowPixels + 1));
        Assert.Same(levels[0].Mesh, full.ForScreenRadius(levels[0].BelowPixels - 0.01f));
        Assert.Same(levels[^1].Mesh, full.ForScreenRadius(0.1f));
    }

    [Fact]
    public void Custom_detail_levels_replace_the_generated_ones_and_bad_ones_are_refused()
    {
        var mesh = Mesh.Sphere(1f);
        var coarse = Mesh.Sphere(1f, 3, 4);
        // One level with threshold 5: a radius of 4 pixels gets the coarse mesh, 6 keeps the full
        // one.
        mesh.DetailLevels = new[] { new MeshDetail(coarse, 5f) };
        Assert.Same(coarse, mesh.ForScreenRadius(4f));
        Assert.Same(mesh, mesh.ForScreenRadius(6f));
        // Thresholds have to be above zero and fall from one level to the next; 5 followed by 8
        // would leave the second level with no range of its own.
        foreach (var bad in new[]
        {
            new[] { new MeshDetail(mesh, 5f) },                                   // itself
            new[] { new MeshDetail(coarse, 0f) },                                 // no threshold
            new[] { new MeshDetail(coarse, 5f), new MeshDetail(Mesh.Box(Vector3.One), 8f) },   // rising
        })
            Assert.Throws<ArgumentException>(() => mesh.DetailLevels = bad);
        // An empty list is allowed and turns levels off; the generated ones do not come back.
        mesh.DetailLevels = Array.Empty<MeshDetail>();
        Assert.Same(mesh, mesh.ForScreenRadius(0.1f));
    }
}
