using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine;

/// <summary>
/// GPU copies of meshes and textures. They belong to one window (graphics context): each window
/// opened gets a new generation, and copies from an older one are uploaded again.
/// </summary>
internal static class GpuResources
{
    private static readonly List<GpuMesh> Meshes = new();
    private static readonly List<GpuTexture> Textures = new();

    /// <summary>Bumped when a window opens or closes; 0 = no graphics context.</summary>
    public static int Generation { get; private set; }
    public static bool Ready { get; private set; }

    public static void ContextOpened() { Generation++; Ready = true; }

    /// <summary>Frees every uploaded copy; call while the context is still alive.</summary>
    public static void ContextClosing()
    {
        foreach (var m in Meshes) if (m.Generation == Generation) RL.UnloadMesh(m.Mesh);
        foreach (var t in Textures) if (t.Generation == Generation && t.Owned) RL.UnloadTexture(t.Texture);
        Meshes.Clear(); Textures.Clear();
        Ready = false; Generation++;
    }

    public static unsafe Raylib_cs.Mesh Get(Mesh mesh)
    {
        var g = mesh.Gpu;
        if (g != null && g.Generation == Generation) return g.Mesh;
        var m = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        mesh.Vertices.CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.CopyTo(m.TexCoordsAs<Vector2>());
        var idx = m.IndicesAs<ushort>(); var src = mesh.Indices;
        for (int i = 0; i < src.Length; i++) idx[i] = (ushort)src[i];
        if (mesh.Colors is { } cols)
        {
            m.AllocColors();
            var dst = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < cols.Length; i++) dst[i] = ToRl(cols[i]);
        }
        RL.UploadMesh(ref m, false);
        mesh.Gpu = g = new GpuMesh { Mesh = m, Generation = Generation };
        Meshes.Add(g);
        return m;
    }

    public static unsafe Texture2D Get(Texture texture)
    {
        var g = texture.Gpu;
        if (g != null && g.Generation == Generation) return g.Texture;
        var bytes = texture.Rgba;
        var data = (byte*)RL.MemAlloc((uint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        var img = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(t, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        texture.Gpu = g = new GpuTexture { Texture = t, Generation = Generation, Owned = true };
        Textures.Add(g);
        return t;
    }

    /// <summary>The GPU texture for drawing (uploads on first use); the 1x1 white texture for null.</summary>
    public static Texture2D GetOrWhite(Texture? texture) => texture != null ? Get(texture) : White;

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}

internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Generation;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Generation;
    public bool Owned;
}
