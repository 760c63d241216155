/*
 * Builds a small physics world for a test and advances it by hand. The constructor creates the
 * host, adds the physics module to its runtime and then makes that runtime current. The helpers
 * below pass no runtime to the objects they create, so a scene must be constructed before them.
 * Objects then change only as Step runs frames, and Dispose ends the host together with the
 * runtime it carries.
 */
namespace Brawlfield.Engine.Tests.Physics;

/// <summary>A headless runtime with a single-threaded physics world and helpers to build small scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(bool deterministic = false, int seed = 0, int substeps = 2)
    {
        Host = new HeadlessHost(seed);
        World = Host.Runtime.AddModule(new PhysicsWorld(new PhysicsSettings { Multithreaded = false, Deterministic = deterministic, Substeps = substeps }));
        Host.Runtime.MakeCurrent();
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public Brawlfield.Engine.Runtime Runtime => Host.Runtime;

    /// <summary>One frame of 0.02 s: exactly one physics step.</summary>
    public void Step(int frames = 1) => Host.RunFrames(frames);

    public GameObject Ground(float y = 0, int layer = 0, float size = 50)
    {
        var go = new GameObject("ground") { Layer = layer };
        // The box is 1 m thick, so its centre sits half a metre below y and its top face lies
        // exactly at y.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>A flat terrain mesh of quads, <paramref name="cells"/> by <paramref name="cells"/>, each <paramref name="cell"/> metres.</summary>
    public GameObject TerrainGrid(int cells, float cell, float y = 0)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // Centres the grid on the origin: 4 cells of 1 m give half = 2 and vertices from -2 to 2.
        float half = cells * cell / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) verts.Add(new Vector3(x * cell - half, y, z * cell - half));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so with 4 cells the quad at x=1, z=0 has a=1,
                // b=2, c=6, d=7. The shared diagonal runs from b to c.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // counter-clockwise seen from above
                idx.AddRange([a, c, b, b, c, d]);
            }
        var go = new GameObject("terrain");
        var mesh = go.AddComponent<TerrainMeshCollider>();
        mesh.Vertices = verts.ToArray();
        mesh.Indices = idx.ToArray();
        return go;
    }

    public Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1, string name = "box", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(Vector3 position, float radius = 0.5f, float mass = 1, string name = "ball", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}
