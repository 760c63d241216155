/*
 * Checks the simplified geometry that casts shadows, the shadow quality switch and the detection
 * of software renderers, all without a window. StandIns holds the expected vertex and triangle
 * counts for the shapes Make builds, and the first test compares them with ShadowShapeData before
 * it checks indices and outline.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class ShadowTests
{
    /// <summary>
    /// Counts follow from six-sided shapes: the sphere has two poles and three rings of 6, so 20
    /// vertices, and 6 + 24 + 6 = 36 triangles. A box drops to its 8 corners once vertices at the
    /// same place merge.
    /// </summary>
    public static TheoryData<string, int, int> StandIns => new()
    {
        // mesh, vertices and triangles of its merged shadow stand-in
        { "box", 8, 12 },
        { "sphere", 2 + 3 * 6, 6 + 2 * 12 + 6 },
        { "capsule", 2 + 2 * 6, 6 + 12 + 6 },
        { "cylinder", 2 * 6 + 2, 4 * 6 },
        { "custom", 4, 2 },
    };

    private static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(1),
        "capsule" => Mesh.Capsule(0.5f, 3),
        "cylinder" => Mesh.Cylinder(1, 4),
        _ => Mesh.FromVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX + Vector3.UnitZ }, new[] { 0, 2, 1, 1, 2, 3 }),
    };

    [Theory, MemberData(nameof(StandIns))]
    public void Shadow_stand_ins_merge_seams_drop_collapsed_triangles_and_keep_the_outline(string kind, int vertices, int triangles)
    {
        var mesh = Make(kind);
        var shape = mesh.ShadowShapeData;
        Assert.Equal(vertices, shape.Positions.Length);
        Assert.Equal(triangles, shape.Indices.Length / 3);
        for (int t = 0; t < shape.Indices.Length; t += 3)
        {
            Assert.All(shape.Indices.AsSpan(t, 3).ToArray(), i => Assert.InRange(i, 0, shape.Positions.Length - 1));
            // Merging vertices can leave a triangle with two equal corners and no area; such
            // triangles must be gone.
            Assert.True(shape.Indices[t] != shape.Indices[t + 1] && shape.Indices[t + 1] != shape.Indices[t + 2] && shape.Indices[t] != shape.Indices[t + 2]);
        }
        // The stand-in spans (nearly) the same box as the mesh: shadows keep their size.
        var min = shape.Positions[0]; var max = min;
        foreach (var p in shape.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // The limit scales with the mesh: for the 1 × 2 × 3 box the diagonal is √14 ≈ 3.74, so
        // 0.56 is allowed.
        Assert.True(Vector3.Distance(max - min, mesh.Bounds.Size) < 0.15f * mesh.Bounds.Size.Length(), $"{min}..{max} vs {mesh.Bounds.Size}");
    }

    [Fact]
    public void A_custom_stand_in_replaces_the_coarse_one_and_fine_shapes_need_none()
    {
        var capsule = Mesh.Capsule(0.5f, 2f);
        Assert.NotNull(capsule.ShadowCaster);
        Assert.Null(Mesh.Capsule(0.5f, 2f, 6, 1).ShadowCaster);
        var box = Mesh.Box(Vector3.One);
        capsule.ShadowCaster = box;
        Assert.Equal(8, capsule.ShadowShapeData.Positions.Length);
    }

    [Fact]
    public void Switching_shadows_off_and_on_restores_the_chosen_quality()
    {
        var r = new RenderModule { ShadowQuality = ShadowQuality.Fast };
        // Switching off sets the quality to Off yet keeps Fast in memory, which switching on
        // brings back.
        r.Shadows = false;
        Assert.Equal(ShadowQuality.Off, r.ShadowQuality);
        r.Shadows = true;
        Assert.Equal(ShadowQuality.Fast, r.ShadowQuality);
        r.ShadowQuality = ShadowQuality.Off;
        Assert.False(r.Shadows);
    }

    /// <summary>
    /// An unknown name, given as null, counts as no software renderer.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_recognised_by_name(string? name, bool software)
        => Assert.Equal(software, GraphicsInfo.IsSoftwareRenderer(name));
}
