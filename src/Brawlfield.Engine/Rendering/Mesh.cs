using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// Triangle geometry kept on the CPU (positions, normals, texture coordinates, optional colours)
/// and uploaded to the GPU the first time a window draws it. Triangles wind so that the standard
/// cross product (b − a) × (c − a) points out of the surface. Shared by reference between renderers.
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uvs;
    private readonly Color[]? _colors;
    private readonly int[] _indices;

    internal GpuMesh? Gpu;

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        Name = name;
        _vertices = vertices; _normals = normals; _uvs = uvs; _colors = colors; _indices = indices;
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        // Radius of the sphere around the bounds' centre that holds every vertex (for view culling).
        float r2 = 0;
        foreach (var v in vertices) r2 = MathF.Max(r2, (v - Bounds.Center).LengthSquared());
        BoundingRadius = MathF.Sqrt(r2);
    }

    public string Name { get; set; }
    /// <summary>Local axis-aligned bounds of the vertices.</summary>
    public Bounds Bounds { get; }
    internal float BoundingRadius { get; }
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<int> Indices => _indices;
    public bool HasColors => _colors != null;
    internal Color[]? Colors => _colors;

    private Mesh? _shadowCaster;
    private Func<Mesh>? _coarse;
    private ShadowShape? _shadowShape;

    /// <summary>
    /// Simpler stand-in drawn into the shadow map in place of this mesh when shadows are
    /// <see cref="ShadowQuality.Fast"/> (a silhouette needs far fewer triangles than the lit surface).
    /// Generated spheres, capsules, cylinders and cones come with a coarse one; null = the mesh itself.
    /// </summary>
    public Mesh? ShadowCaster
    {
        get { if (_shadowCaster == null && _coarse != null) { _shadowCaster = _coarse(); _coarse = null; } return _shadowCaster; }
        set { _shadowCaster = value; _coarse = null; _shadowShape = null; }
    }

    /// <summary>Positions of the shadow stand-in with coincident vertices merged (only depth is drawn, so seams need no split).</summary>
    internal ShadowShape ShadowShapeData => _shadowShape ??= ShadowShape.Weld(ShadowCaster ?? this);

    private Mesh WithCoarseCaster(Func<Mesh> coarse) { _coarse = coarse; return this; }

    // ---- shared unit shapes --------------------------------------------------------------------
    // Generated boxes, spheres, cylinders and cones of any size are one unit-sized mesh scaled along
    // its axes, so the renderer draws every size of a shape in one batch.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), Mesh> UnitShapes = new();

    /// <summary>The unit-sized mesh this one equals once scaled by <see cref="UnitScale"/> (null: none).</summary>
    internal Mesh? Unit { get; private set; }
    internal Vector3 UnitScale { get; private set; } = Vector3.One;

    private Mesh AsScaled((string, int, int) key, Vector3 scale, Func<Mesh> makeUnit)
    {
        if (scale == Vector3.One) { UnitShapes.TryAdd(key, this); return this; }
        if (!(MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)) > 1e-6f)) return this;   // degenerate: drawn as it is
        Unit = UnitShapes.GetOrAdd(key, _ => makeUnit());
        UnitScale = scale;
        return this;
    }

    private MeshDetail[]? _details;
    private Func<MeshDetail[]>? _makeDetails;

    /// <summary>
    /// Coarser versions drawn in place of this mesh while it is small on screen, from the most detailed
    /// down: a level is drawn while the mesh's bounding sphere projects to a radius below its
    /// <see cref="MeshDetail.BelowPixels"/> (thresholds falling from level to level). Generated spheres,
    /// capsules, cylinders and cones come with levels whose outline stays within one pixel of the
    /// full mesh's; empty = always this mesh.
    /// </summary>
    public IReadOnlyList<MeshDetail> DetailLevels
    {
        get => Details;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var levels = value.ToArray();
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i].Mesh == null || levels[i].Mesh == this) throw new ArgumentException("A detail level needs a mesh other than this one.", nameof(value));
                if (!(levels[i].BelowPixels > 0) || i > 0 && levels[i].BelowPixels >= levels[i - 1].BelowPixels)
                    throw new ArgumentException("Detail levels need thresholds above 0 pixels that fall from level to level.", nameof(value));
            }
            _details = levels; _makeDetails = null;
        }
    }

    internal MeshDetail[] Details => _details ??= _makeDetails?.Invoke() ?? [];

    /// <summary>The level to draw when the bounding sphere covers <paramref name="radiusPixels"/> on screen.</summary>
    internal Mesh ForScreenRadius(float radiusPixels)
    {
        var d = Details;
        var m = this;
        for (int i = 0; i < d.Length && radiusPixels < d[i].BelowPixels; i++) m = d[i].Mesh;
        return m;
    }

    private Mesh WithDetails(Func<MeshDetail[]> make) { _makeDetails = make; return this; }

    /// <summary>
    /// Levels from coarser tessellations of a curved shape: chord error (a fraction of the curvature
    /// radius) → the bounding radius in pixels up to which the level's outline stays within
    /// <see cref="OUTLINE_PIXELS"/>.
    /// Only levels coarser than the full mesh, with fewer triangles, are kept.
    /// </summary>
    /// <summary>
    /// How far (pixels) a generated level's outline may lie from the full mesh's. One pixel: at half a
    /// pixel a battle of 1000 drew 516k triangles a frame, at one pixel 321k, and the pictures of the
    /// crowd could not be told apart at twice their size (the software renderer's vertex work is
    /// most of its scene time).
    /// </summary>
    internal const float OUTLINE_PIXELS = 1f;

    private static MeshDetail[] Levels(Mesh full, float fullError, float curvatureRadius, params (float Error, Func<Mesh> Make)[] candidates)
    {
        var list = new List<MeshDetail>();
        float r = MathF.Max(curvatureRadius, 1e-6f);
        foreach (var (error, make) in candidates)
        {
            if (error <= fullError) continue;
            float below = OUTLINE_PIXELS / error * full.BoundingRadius / r;
            if (list.Count > 0 && below >= list[^1].BelowPixels) continue;
            var m = make();
            if (m.TriangleCount >= (list.Count > 0 ? list[^1].Mesh.TriangleCount : full.TriangleCount)) continue;
            m.Name = full.Name + " (coarse)";
            list.Add(new MeshDetail(m, below));
        }
        return list.ToArray();
    }

    /// <summary>Largest gap between a circle and its polygon of <paramref name="segments"/> sides, as a fraction of the radius.</summary>
    private static float ChordError(float segments) => 1f - MathF.Cos(MathF.PI / MathF.Max(segments, 3));

    /// <summary>Gap at the middle of a face bent both ways (a sphere's patch between two rings and two slices).</summary>
    private static float PatchError(float segmentsAround, float segmentsAlong) =>
        1f - MathF.Cos(MathF.PI / MathF.Max(segmentsAround, 3)) * MathF.Cos(MathF.PI / MathF.Max(segmentsAlong, 3));

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    /// <summary>
    /// A mesh from a vertex list and triangle indices (three per triangle, outward winding). Missing
    /// normals are computed from the faces (smooth where vertices are shared).
    /// </summary>
    public static Mesh FromVertices(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"A mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        if (vertices.Length > 65535) throw new ArgumentException($"A mesh holds at most 65535 vertices; got {vertices.Length}.", nameof(vertices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        CheckLength(normals, vertices.Length, nameof(normals));
        CheckLength(uvs, vertices.Length, nameof(uvs));
        CheckLength(colors, vertices.Length, nameof(colors));
        normals ??= ComputeNormals(vertices, indices);
        return new Mesh("Custom", (Vector3[])vertices.Clone(), (Vector3[])normals.Clone(),
            uvs != null ? (Vector2[])uvs.Clone() : new Vector2[vertices.Length], (Color[]?)colors?.Clone(), (int[])indices.Clone());
    }

    private static void CheckLength<T>(T[]? a, int n, string name)
    {
        if (a != null && a.Length != n) throw new ArgumentException($"{name} has {a.Length} entries for {n} vertices.", name);
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var f = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            n[idx[t]] += f; n[idx[t + 1]] += f; n[idx[t + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // ---- generated shapes (all centred on the origin) ---------------------------------------------

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
                        var c = n * MathF.Abs(Vector3.Dot(n, h));
            var hu = u * MathF.Abs(Vector3.Dot(u, h)); var hv = v * MathF.Abs(Vector3.Dot(v, h));
            int s = b.Count;
            b.Add(c - hu - hv, n, new(0, 1)); b.Add(c + hu - hv, n, new(1, 1));
            b.Add(c + hu + hv, n, new(1, 0)); b.Add(c - hu + hv, n, new(0, 0));
            b.Quad(s, s + 1, s + 2, s + 3);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build("Box").AsScaled(("box", 0, 0), size, () => Box(Vector3.One));
    }

    public static Mesh Sphere(float radius, int rings = 10, int slices = 14)
    {
        rings = Math.Max(2, rings); slices = Math.Max(3, slices);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(d * radius, d, new((float)j / slices, (float)i / rings));
            }
        }
        b.Grid(rings, slices);
        var sphere = b.Build("Sphere").AsScaled(("sphere", rings, slices), new Vector3(radius), () => Sphere(1f, rings, slices));
        // A ring step of pi/rings bends like a polygon of 2 x rings sides.
        static float Error(int rings, int slices) => PatchError(slices, 2 * rings);
        sphere.WithDetails(() => Levels(sphere, Error(rings, slices), radius,
            (Error(6, 8), () => Sphere(radius, 6, 8)), (Error(4, 6), () => Sphere(radius, 4, 6))));
        return rings > 4 || slices > 6 ? sphere.WithCoarseCaster(() => Sphere(radius, Math.Min(rings, 4), Math.Min(slices, 6))) : sphere;
    }

    /// <summary>A capsule along y; <paramref name="height"/> is the total height including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 10, int capRings = 3)
    {
        slices = Math.Max(3, slices); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        int rows = 2 * (capRings + 1);
        for (int i = 0; i < rows; i++)
        {
            bool top = i <= capRings;
            int k = top ? i : i - 1;                          // ring index over both caps: 0..2*capRings
            float phi = MathF.PI * 0.5f * k / capRings;       // 0 at the top pole
            float cy = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(d * radius + new Vector3(0, cy, 0), d, new((float)j / slices, (float)i / (rows - 1)));
            }
        }
        b.Grid(rows - 1, slices);
        var capsule = b.Build("Capsule");
        // Each cap spans pi/2 in capRings steps: like a polygon of 4 x capRings sides.
        static float Error(int slices, int rings) => PatchError(slices, 4 * rings);
        capsule.WithDetails(() => Levels(capsule, Error(slices, capRings), radius,
            (Error(8, 2), () => Capsule(radius, height, 8, 2)), (Error(6, 2), () => Capsule(radius, height, 6, 2)), (Error(6, 1), () => Capsule(radius, height, 6, 1))));
        return capRings > 1 || slices > 6 ? capsule.WithCoarseCaster(() => Capsule(radius, height, Math.Min(slices, 6), 1)) : capsule;
    }

    public static Mesh Cylinder(float radius, float height, int slices = 14)
    {
        slices = Math.Max(3, slices);
        var b = new Builder();
        float h = height * 0.5f;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(d * radius + new Vector3(0, i == 0 ? h : -h, 0), d, new((float)j / slices, i));
            }
        b.Grid(1, slices);
        b.Disc(new Vector3(0, h, 0), Vector3.UnitY, radius, slices);
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, slices);
        var cylinder = b.Build("Cylinder").AsScaled(("cylinder", slices, 0), new Vector3(radius, height, radius), () => Cylinder(1f, 1f, slices));
        cylinder.WithDetails(() => Levels(cylinder, ChordError(slices), radius,
            (ChordError(8), () => Cylinder(radius, height, 8)), (ChordError(6), () => Cylinder(radius, height, 6))));
        return slices > 6 ? cylinder.WithCoarseCaster(() => Cylinder(radius, height, 6)) : cylinder;
    }

    /// <summary>A cone standing on its base at y = −height/2 with its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int slices = 14)
    {
        slices = Math.Max(3, slices);
        var b = new Builder();
        float h = height * 0.5f;
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * (j + (i == 0 ? 0.5f : 0f)) / slices;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                b.Add(i == 0 ? new Vector3(0, h, 0) : dir * radius + new Vector3(0, -h, 0), n, new((float)j / slices, i));
            }
        b.Grid(1, slices);
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, slices);
        var cone = b.Build("Cone").AsScaled(("cone", slices, 0), new Vector3(radius, height, radius), () => Cone(1f, 1f, slices));
        cone.WithDetails(() => Levels(cone, ChordError(slices), radius,
            (ChordError(8), () => Cone(radius, height, 8)), (ChordError(6), () => Cone(radius, height, 6))));
        return slices > 6 ? cone.WithCoarseCaster(() => Cone(radius, height, 6)) : cone;
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float w = width * 0.5f, d = depth * 0.5f;
        b.Add(new(-w, 0, -d), Vector3.UnitY, new(0, 1)); b.Add(new(w, 0, -d), Vector3.UnitY, new(1, 1));
        b.Add(new(w, 0, d), Vector3.UnitY, new(1, 0)); b.Add(new(-w, 0, d), Vector3.UnitY, new(0, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build("Plane");
    }

    /// <summary>Collects vertices and orients every triangle so that it winds outward along its normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();
        public int Count => _v.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }

        public void Tri(int a, int b, int c)
        {
            var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (f.LengthSquared() < 1e-14f) return; // degenerate (at a pole)
            if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public void Grid(int rows, int cols)
        {
            int stride = cols + 1, start = 0;
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                {
                    int a = start + i * stride + j;
                    Quad(a, a + 1, a + 1 + stride, a + stride);
                }
        }

        public void Disc(Vector3 centre, Vector3 normal, float radius, int slices)
        {
            int c = Count;
            Add(centre, normal, new(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                Add(centre + new Vector3(MathF.Cos(th), 0, MathF.Sin(th)) * radius, normal, new(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
            }
            for (int j = 0; j < slices; j++) Tri(c, c + 1 + j, c + 2 + j);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), null, _i.ToArray());
    }
}

/// <summary>A coarser version of a mesh and the screen radius (pixels of its bounding sphere) below which it is drawn instead.</summary>
public readonly record struct MeshDetail(Mesh Mesh, float BelowPixels);

/// <summary>Position-only geometry of a shadow caster: coincident vertices merged, triangles as index triples.</summary>
internal sealed class ShadowShape
{
    public required Vector3[] Positions;
    public required ushort[] Indices;

    public static ShadowShape Weld(Mesh mesh)
    {
        var src = mesh.Vertices;
        var map = new Dictionary<Vector3, int>();
        var remap = new int[src.Length];
        var pos = new List<Vector3>();
        for (int i = 0; i < src.Length; i++)
        {
            // Merge positions that differ only by rounding (seams of generated shapes).
            var key = new Vector3(MathF.Round(src[i].X * 1e4f), MathF.Round(src[i].Y * 1e4f), MathF.Round(src[i].Z * 1e4f));
            if (!map.TryGetValue(key, out int k)) { map[key] = k = pos.Count; pos.Add(src[i]); }
            remap[i] = k;
        }
        var idx = new List<ushort>(mesh.Indices.Length);
        var tri = mesh.Indices;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = remap[tri[t]], b = remap[tri[t + 1]], c = remap[tri[t + 2]];
            if (a == b || b == c || a == c) continue;   // collapsed at a pole
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }
        return new ShadowShape { Positions = pos.ToArray(), Indices = idx.ToArray() };
    }
}
